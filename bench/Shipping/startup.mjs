// Starts one command and times, from the exec: the first frame ("First frame" in its log) and the
// controller port listening (seen in /proc/net/tcp*, so no connection disturbs the game), then
// reads its RSS a few seconds after the first frame and stops it with SIGTERM.
// Usage: node startup.mjs PORT RSS_AFTER_SECONDS -- COMMAND ARGS...
// Prints one JSON line: {"firstFrameMs":..,"listeningMs":..,"rssMiB":..,"exit":..}
import { spawn } from 'node:child_process';
import { readFileSync, readdirSync } from 'node:fs';

const [portText, rssAfterText, dashes, ...command] = process.argv.slice(2);
if (dashes !== '--' || command.length === 0) { console.error('usage: node startup.mjs PORT RSS_AFTER_SECONDS -- COMMAND ARGS...'); process.exit(2); }
const portHex = ':' + Number(portText).toString(16).toUpperCase().padStart(4, '0');
const rssAfter = Number(rssAfterText) * 1000;

function listening() {
  for (const f of ['/proc/net/tcp', '/proc/net/tcp6']) {
    let text = '';
    try { text = readFileSync(f, 'utf8'); } catch { continue; }
    for (const line of text.split('\n')) {
      const cols = line.trim().split(/\s+/);
      // local_address rem_address st: 0A is LISTEN
      if (cols.length > 3 && cols[1].endsWith(portHex) && cols[3] === '0A') return true;
    }
  }
  return false;
}

// `dotnet run` starts the game as a child process: the RSS that counts is the game's.
function gameProcess(pid) {
  let best = pid;
  const walk = (p) => {
    for (const t of (() => { try { return readdirSync(`/proc/${p}/task`); } catch { return []; } })()) {
      let kids = '';
      try { kids = readFileSync(`/proc/${p}/task/${t}/children`, 'utf8').trim(); } catch { continue; }
      for (const k of kids.split(/\s+/).filter(Boolean)) { best = Number(k); walk(k); }
    }
  };
  walk(pid);
  return best;
}

function rssMiB(pid) {
  try {
    const m = /VmRSS:\s+(\d+) kB/.exec(readFileSync(`/proc/${pid}/status`, 'utf8'));
    return m ? Math.round(Number(m[1]) / 102.4) / 10 : null;
  } catch { return null; }
}

const t0 = process.hrtime.bigint();
const ms = () => Number(process.hrtime.bigint() - t0) / 1e6;
const child = spawn(command[0], command.slice(1), { stdio: ['ignore', 'pipe', 'pipe'] });
const result = { firstFrameMs: null, listeningMs: null, rssMiB: null, exit: null };
let out = '';
child.stdout.setEncoding('utf8');
child.stdout.on('data', (d) => {
  out += d;
  if (result.firstFrameMs === null && out.includes('First frame')) {
    result.firstFrameMs = Math.round(ms());
    setTimeout(() => {
      const game = gameProcess(child.pid);
      result.rssMiB = rssMiB(game);
      if (game !== child.pid) process.kill(game, 'SIGTERM');
      child.kill('SIGTERM');
    }, rssAfter);
  }
});
let err = '';
child.stderr.setEncoding('utf8');
child.stderr.on('data', (d) => { err = (err + d).slice(-2000); });
const poll = setInterval(() => {
  if (result.listeningMs === null && listening()) result.listeningMs = Math.round(ms());
}, 2);
const limit = setTimeout(() => { child.kill('SIGKILL'); }, 120000);
child.on('exit', (code, signal) => {
  clearInterval(poll);
  clearTimeout(limit);
  result.exit = code ?? signal;
  if (code !== 0) result.stderr = err.slice(-600);
  console.log(JSON.stringify(result));
});
