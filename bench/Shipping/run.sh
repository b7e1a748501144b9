#!/usr/bin/env bash
# Figures of the release build beside `dotnet run` of the same commit (bench/README.md):
# the archives' sizes; from exec to the first frame and to the controller port listening, in a
# window (under Xvfb when no display is set) and headless, with the pairing panel open; the RSS
# five seconds after the first frame; trimmed against untrimmed. Every variant runs REPS times
# (default 3), interleaved, and is reported as min / median / max. The floor, measured in the same
# run: the published build's --version (the runtime's own start and exit, no game).
# Usage: bench/Shipping/run.sh [REPS]
set -euo pipefail
cd "$(dirname "$0")/../.."
reps="${1:-3}"
work="$(mktemp -d)"
xvfb=""
trap '[ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT
if [ -z "${DISPLAY:-}" ]; then
  numfile="$work/display"
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$numfile" >/dev/null 2>&1 &
  xvfb=$!
  for _ in $(seq 1 100); do [ -s "$numfile" ] && break; sleep 0.1; done
  export DISPLAY=":$(tr -d '[:space:]' < "$numfile")"
fi

./publish.sh --rid linux-x64 --out "$work/trimmed" >/dev/null
./publish.sh --rid linux-x64 --out "$work/untrimmed" --untrimmed >/dev/null
dotnet build src/Couchfire -c Release --nologo -v quiet >/dev/null
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)"
for v in trimmed untrimmed; do
  mkdir -p "$work/$v/app"
  tar -C "$work/$v/app" -xzf "$work/$v/couchfire-$version-linux-x64.tar.gz"
done
trimmed="$work/trimmed/app/couchfire-$version-linux-x64/Couchfire"
untrimmed="$work/untrimmed/app/couchfire-$version-linux-x64/Couchfire"

echo "## Archives"
for v in trimmed untrimmed; do
  printf '%-10s tar.gz %6d KiB, unpacked %6d KiB\n' "$v" \
    "$(du -k "$work/$v/couchfire-$version-linux-x64.tar.gz" | cut -f1)" "$(du -sk "$work/$v/app" | cut -f1)"
done

port() { echo $((20000 + RANDOM % 12000)); }  # below the ephemeral range
declare -A results
run() { # NAME MODE COMMAND...
  local name="$1" mode="$2" p data line
  shift 2
  p="$(port)"
  data="$work/data-$RANDOM$RANDOM"
  local extra=(--open-pairing --listen 127.0.0.1 --port "$p" --ws-port "$(port)" --web-port "$(port)" --data-dir "$data" --exit-after 60)
  [ "$mode" = headless ] && extra+=(--headless)
  line="$(node bench/Shipping/startup.mjs "$p" 5 -- "$@" "${extra[@]}")"
  results["$name/$mode"]+="$line"$'\n'
}
floor() {
  local t0 t1
  t0=$(date +%s%N)
  "$trimmed" --version >/dev/null
  t1=$(date +%s%N)
  results["floor"]+="{\"ms\":$(( (t1 - t0) / 1000000 ))}"$'\n'
}

for rep in $(seq 1 "$reps"); do
  echo "run $rep of $reps" >&2
  floor
  for mode in window headless; do
    run published-trimmed "$mode" "$trimmed"
    run published-untrimmed "$mode" "$untrimmed"
    run dotnet-run "$mode" dotnet run --project src/Couchfire -c Release --
  done
done

summary() { # JSON lines on stdin, key
  node -e '
    const key = process.argv[1];
    const xs = require("fs").readFileSync(0, "utf8").trim().split("\n").map(l => JSON.parse(l)[key]).filter(x => x !== null && x !== undefined).sort((a, b) => a - b);
    if (xs.length === 0) { process.stdout.write("-"); process.exit(0); }
    process.stdout.write(`${xs[0]} / ${xs[Math.floor(xs.length / 2)]} / ${xs[xs.length - 1]}`);
  ' "$2" <<<"$1"
}
echo
echo "## From exec, min / median / max of $reps runs"
echo "floor (published --version, exec to exit): $(summary "${results[floor]}" ms) ms"
echo
echo "| variant | mode | first frame (ms) | port listening (ms) | RSS 5 s after first frame (MiB) | exit codes |"
echo "|---|---|---|---|---|---|"
for mode in window headless; do
  for name in published-trimmed published-untrimmed dotnet-run; do
    r="${results[$name/$mode]}"
    codes="$(node -e 'process.stdout.write(require("fs").readFileSync(0,"utf8").trim().split("\n").map(l=>JSON.parse(l).exit).join(","))' <<<"$r")"
    echo "| $name | $mode | $(summary "$r" firstFrameMs) | $(summary "$r" listeningMs) | $(summary "$r" rssMiB) | $codes |"
  done
done
