"use strict";
// The Couchfire browser controller: one WebSocket to the TV, one layout per TV screen.
(() => {
  const params = new URLSearchParams(location.search);
  // Opened from the home screen the page has no query: the last TV's endpoint is remembered.
  const remembered = (key) => { try { return localStorage.getItem(`couchfire.${key}`); } catch (_) { return null; } };
  const remember = (key, value) => { try { localStorage.setItem(`couchfire.${key}`, value); } catch (_) { /* private mode */ } };
  // The query wins, then the remembered value, then the default; an empty "ws=" counts as absent
  // because of the "||".
  const wsPort = params.get("ws") || remembered("ws") || "60003";
  // Outer slashes are stripped because the URL below adds its own: "/ws/" and "ws" both end as
  // "/ws/".
  const wsPath = (params.get("path") || remembered("path") || "ws").replace(/^\/+|\/+$/g, "");
  remember("ws", wsPort);
  remember("path", wsPath);
  const host = location.hostname.includes(":") ? `[${location.hostname}]` : (location.hostname || "127.0.0.1");
  const url = `ws://${host}:${wsPort}/${wsPath}/`;
  const PING_MS = 10000;
  const ENDED_TEXT = "A phone left, or the game was stopped. Press OK on the TV remote to pair again; this page joins by itself.";

  const $ = (id) => document.getElementById(id);
  const pad = $("pad");
  const decoder = new TextDecoder();
  // Shared by the link, the pad and the timers. "opened" belongs to the current socket and "ended"
  // lasts from a Disconnect record until the next open; onclose reads both to choose its notice.
  const state = {
    layouts: null, address: "", player: 0, screen: "", kind: "", socket: null, opened: false,
    everOpened: false, ended: false, readySent: false, retries: 0, retryTimer: 0, pingTimer: 0, seq: 0,
  };
  // Exposed for tests and for the curious.
  window.couchfire = state;

  // ---- the link ----

  async function whoami() {
    // Runs before each socket is made, because announced() can find our number only by this
    // address. A failed fetch keeps the address from an earlier success.
    try {
      const r = await fetch("whoami", { cache: "no-store" });
      const j = await r.json();
      state.address = j.address || "";
    } catch (_) {
      // Not served by the TV: no number can be matched, but the buttons still work.
    }
  }

  // Timers, the notice button and several browser events all call this, often close together. It
  // does nothing while a socket is connecting or open (readyState 0 or 1), and "connecting" covers
  // the wait for whoami, when there is no socket yet to check.
  async function connect() {
    clearTimeout(state.retryTimer);
    if (state.connecting || (state.socket && state.socket.readyState <= 1)) return;
    state.connecting = true;
    try {
      await whoami();
    } finally {
      state.connecting = false;
    }
    if (state.socket && state.socket.readyState <= 1) return;
    let ws;
    try {
      ws = new WebSocket(url);
    } catch (_) {
      // No socket exists after a throw, so no close event will come to schedule the next try.
      retryLater();
      return;
    }
    // Binary messages then arrive as buffers that the decoder can read at once, without the
    // asynchronous step a Blob needs.
    ws.binaryType = "arraybuffer";
    state.socket = ws;
    state.opened = false;
    setLink("connecting");
    ws.onopen = () => {
      // A new link knows nothing of the TV's screen (it may have restarted): the menu pad until it says.
      state.screen = "";
      setScreen("");
      state.opened = state.everOpened = true;
      state.retries = 0;
      state.ended = false;
      state.readySent = false;
      // Player numbers hold for one link: clearing this and readySent lets announced() accept a
      // new number and send the ready press again.
      state.player = 0;
      showPlayer();
      hideNotice();
      setLink("on");
      // The interval first fires after PING_MS, so one ping goes out now to show a round-trip time
      // early.
      ping();
      clearInterval(state.pingTimer);
      state.pingTimer = setInterval(ping, PING_MS);
      keepAwake();
    };
    ws.onmessage = (e) => receive(typeof e.data === "string" ? e.data : decoder.decode(e.data));
    ws.onclose = () => {
      clearInterval(state.pingTimer);
      // A late close of an older socket must not clear a newer one.
      if (state.socket === ws) state.socket = null;
      // With the socket already cleared, these releases send nothing; they reset the held flags
      // and the look of the buttons.
      releaseHolds();
      letSleep();
      setLink("off");
      // "ended" is tested first because "opened" is still true after a Disconnect, and would give
      // the wrong notice.
      if (state.ended) notice("The TV ended the pairing",
        ENDED_TEXT, true);
      else if (state.opened) notice("Connection lost", "Reconnecting to the TV…", true);
      else notice("Waiting for the TV", "Press OK on the TV remote to open pairing, and stay on the TV's Wi-Fi network. This page keeps trying.", true);
      state.opened = false;
      retryLater();
    };
  }

  // ---- the screen stays on while paired (where the browser can) ----

  let wakeLock = null;

  async function keepAwake() {
    if (wakeLock || !state.opened || document.visibilityState !== "visible") return;
    if (!navigator.wakeLock || typeof navigator.wakeLock.request !== "function") return;
    try {
      const lock = await navigator.wakeLock.request("screen");
      // The link may have closed while the request was pending; letSleep() has then already run
      // and would not see this lock, so it is released here.
      if (!state.opened) {
        lock.release().catch(() => {});
        return;
      }
      wakeLock = lock;
      state.awake = true;
      lock.addEventListener("release", () => {
        if (wakeLock === lock) wakeLock = null;
        state.awake = false;
      });
    } catch (_) {
      // Refused (battery saver, no permission): the page works as before.
    }
  }

  function letSleep() {
    // The shared variable is emptied before the release, so the lock's own release event finds
    // nothing to clear and cannot disturb a later lock.
    const lock = wakeLock;
    wakeLock = null;
    state.awake = false;
    if (lock) lock.release().catch(() => {});
  }

  // Waits 1, 2, 3, 4 and then 5 seconds for each further try, until an open link or the user
  // resets the count. Clearing the old timer keeps one try pending at a time.
  function retryLater() {
    clearTimeout(state.retryTimer);
    const wait = Math.min(1000 * (1 + state.retries++), 5000);
    state.retryTimer = setTimeout(connect, wait);
  }

  // Text is dropped, not queued, while the link is down, so old presses do not reach the TV after
  // a reconnect.
  function sendText(text) {
    const ws = state.socket;
    if (ws && ws.readyState === 1) ws.send(text);
  }

  // Sends one button record under the current player and screen, so both must be set before the
  // call. A tap sends a single record with isPointerUP false; a hold sends true when it starts and
  // false when it ends.
  function press(button, pointer) {
    // "#" would make the TV take the record for a probe.
    if (button.includes("#")) return;
    sendText(JSON.stringify({
      playerID: state.player, screenName: state.screen, screenValue: "", buttonName: button, buttonValue: "", isPointerUP: !!pointer,
    }));
    if (navigator.vibrate) navigator.vibrate(10);
  }

  function ping() {
    sendText(`PING;${++state.seq};${Date.now()}#`);
  }

  function receive(text) {
    if (text.length === 0) return;
    if (text.startsWith("PONG;")) {
      // "PONG;7;1000#" splits into "PONG", "7" and "1000"; the third field is read as the send
      // time from ping(). Both ends of the measurement use this phone's clock, and a clock set
      // back meanwhile shows 0 ms.
      const f = text.slice(0, text.indexOf("#")).split(";");
      const sent = Number(f[2]);
      if (sent > 0) $("rtt").textContent = `${Math.max(0, Date.now() - sent)} ms`;
      return;
    }
    let r;
    try {
      r = JSON.parse(text);
    } catch (_) {
      return;
    }
    if (!r || typeof r.screenName !== "string") return;
    const value = typeof r.screenValue === "string" ? r.screenValue : "";
    switch (r.screenName) {
      case "PlayerID": announced(value); break;
      case "Disconnect":
        // The socket is left open here; the flag makes onclose repeat this notice instead of
        // reporting a lost connection.
        state.ended = true;
        notice("The TV ended the pairing",
          ENDED_TEXT, true);
        break;
      case "Notice": toast(value); break;
      case "GameID": case "sendPlayerProfile": case "LevelUp": break;
      default:
        // A name without a layout is ignored and the present pad stays.
        if (state.layouts && r.screenName in state.layouts.screens) setScreen(r.screenName);
    }
  }

  // Every announcement reaches every phone: ours ends with our address, the digits in front are the number.
  function announced(value) {
    // The first match holds for the rest of the link; later announcements are for other phones or
    // repeats.
    if (state.player) return;
    const a = state.address;
    let number = 0;
    // A value of "3" followed directly by our address gives 3. Without a known address, or with
    // anything but digits in front, the number stays 0 and the announcement is skipped.
    if (a && value.endsWith(a) && /^\d+$/.test(value.slice(0, value.length - a.length))) number = Number(value.slice(0, value.length - a.length));
    if (!number) return;
    state.player = number;
    showPlayer();
    if (!state.readySent) {
      state.readySent = true;
      press(state.layouts ? state.layouts.ready : "Ready", false);
    }
  }

  // ---- what the page shows ----

  function setLink(s) {
    $("link").dataset.state = s;
    if (s !== "on") $("rtt").textContent = s === "connecting" ? "…" : "offline";
  }

  function showPlayer() {
    $("player").textContent = state.player ? `P${state.player}` : "P?";
    $("player").dataset.player = String(state.player);
  }

  function notice(title, text, retrying) {
    $("notice-title").textContent = title;
    $("notice-text").textContent = text;
    $("notice-button").hidden = !retrying;
    $("notice").hidden = false;
    document.body.dataset.notice = title;
  }

  // A line from the TV (a purchase refused): shown over the pad for a few seconds, the layout stays.
  let toastTimer = 0;
  function toast(text) {
    if (!text) return;
    const t = $("toast");
    t.textContent = text;
    t.hidden = false;
    // A second toast restarts the three seconds, so the first one's timer cannot hide it early.
    clearTimeout(toastTimer);
    toastTimer = setTimeout(() => { t.hidden = true; }, 3000);
  }

  function hideNotice() {
    $("notice").hidden = true;
    delete document.body.dataset.notice;
  }

  // Maps a screen name to a layout kind: its own entry, else the fallback, else "menu" while no
  // layouts are loaded. Screens that share a kind keep the same buttons, and holds on them
  // continue, since only a change of kind renders again.
  function setScreen(name) {
    const L = state.layouts;
    const kind = (L && L.screens[name]) || (L ? L.fallback : "menu");
    // Holds are let go under the screen they were pressed on (a second player's count only in the game).
    if (kind !== state.kind) releaseHolds();
    state.screen = name;
    $("screen").textContent = (L && L.titles[name]) || name || "Menu";
    document.body.dataset.screen = name;
    if (kind !== state.kind) render(kind);
  }

  const ICON = { up: "▲", down: "▼", left: "◀", right: "▶" };

  // Builds one key. With an icon, the label is drawn only on "wide" and "hold" keys; elsewhere it
  // remains as the aria-label.
  function button(spec, cls, hold) {
    const b = document.createElement("button");
    b.type = "button";
    b.className = `key ${cls || ""}`;
    b.dataset.send = spec.send;
    b.setAttribute("aria-label", spec.label);
    if (spec.icon) {
      const i = document.createElement("span");
      i.className = "icon";
      i.textContent = ICON[spec.icon] || "";
      b.append(i);
    }
    if (!spec.icon || cls === "wide" || cls === "hold") {
      const t = document.createElement("span");
      t.className = "label";
      t.textContent = spec.label;
      b.append(t);
    }
    if (hold) wireHold(b, spec.send);
    else wireTap(b, spec.send);
    return b;
  }

  // The word goes out on pointerdown, without waiting for the finger to lift; the other pointer
  // events only undo the pressed look.
  function wireTap(b, word) {
    b.addEventListener("pointerdown", (e) => {
      e.preventDefault();
      b.classList.add("held");
      press(word, false);
    });
    const up = () => b.classList.remove("held");
    b.addEventListener("pointerup", up);
    b.addEventListener("pointercancel", up);
    b.addEventListener("pointerleave", up);
    // Keyboard and switch access: a click without a pointer press.
    b.addEventListener("click", (e) => {
      // A click made by a pointer has a detail of 1 or more and was already sent on pointerdown;
      // keyboard clicks have 0.
      if (e.detail === 0) press(word, false);
    });
  }

  const holds = new Set();

  // Sends exactly one start and one end per hold. Lifting a finger can raise both pointerup and
  // lostpointercapture, and "held" lets only the first of them send the release.
  function wireHold(b, word) {
    let held = false;
    const release = () => {
      if (!held) return;
      held = false;
      holds.delete(release);
      b.classList.remove("held");
      press(word, false);
    };
    b.addEventListener("pointerdown", (e) => {
      e.preventDefault();
      // Capture keeps the events coming to this button when the finger slides off it, so the hold
      // lasts until the finger lifts.
      try { b.setPointerCapture(e.pointerId); } catch (_) { /* not every pointer can be captured */ }
      if (held) return;
      held = true;
      holds.add(release);
      b.classList.add("held");
      press(word, true);
    });
    b.addEventListener("pointerup", release);
    b.addEventListener("pointercancel", release);
    b.addEventListener("lostpointercapture", release);
  }

  function releaseHolds() {
    // Each release deletes itself from the set, so the loop walks a copy.
    for (const r of [...holds]) r();
  }

  function render(kind) {
    // The old buttons are about to be removed and could miss their pointer events, so their holds
    // must end first.
    releaseHolds();
    state.kind = kind;
    document.body.dataset.layout = kind;
    // An unknown kind, or no layouts at all, gives an empty pad instead of an error.
    const L = (state.layouts && state.layouts.layouts[kind]) || {};
    pad.replaceChildren();
    pad.className = `layout layout-${kind}`;
    if (L.message) {
      const m = document.createElement("p");
      m.className = "message";
      m.textContent = L.message;
      pad.append(m);
    }
    if (L.pad) {
      const grid = document.createElement("div");
      grid.className = L.compact ? "dpad compact" : "dpad";
      // The words in "pad" are what is sent; centerLabel changes only the text shown on the middle
      // key.
      const p = L.pad;
      grid.append(
        button({ label: p.up, send: p.up, icon: "up" }, "up"),
        button({ label: p.left, send: p.left, icon: "left" }, "left"),
        button({ label: L.centerLabel || p.center, send: p.center }, "center"),
        button({ label: p.right, send: p.right, icon: "right" }, "right"),
        button({ label: p.down, send: p.down, icon: "down" }, "down"));
      pad.append(grid);
    }
    if (L.small) {
      const row = document.createElement("div");
      row.className = "row small";
      for (const s of L.small) row.append(button(s, "mini"));
      pad.append(row);
    }
    if (L.buttons) {
      const row = document.createElement("div");
      row.className = "row";
      for (const s of L.buttons) row.append(button(s, "wide"));
      pad.append(row);
    }
    if (L.main) pad.append(button(L.main, "main"));
    if (L.holds) {
      const col = document.createElement("div");
      col.className = "holds";
      for (const s of L.holds) col.append(button(s, "hold", true));
      pad.append(col);
    }
    if (L.fire || L.pause) {
      const col = document.createElement("div");
      col.className = "actions";
      if (L.pause) col.append(button(L.pause, "pause"));
      if (L.fire) col.append(button(L.fire, "fire"));
      pad.append(col);
    }
  }

  // ---- start ----

  $("notice-button").addEventListener("click", () => {
    // Should this try fail, the waits start again from one second.
    state.retries = 0;
    connect();
  });
  // A phone that slept: its socket is usually gone; join again at once.
  document.addEventListener("visibilitychange", () => {
    if (document.visibilityState === "visible") {
      state.retries = 0;
      connect();
      // The browser lets a wake lock go when the page is hidden; it is taken again here.
      keepAwake();
    } else releaseHolds();
  });
  window.addEventListener("online", () => connect());
  // A page restored from the browser's back-forward cache has lost its socket.
  window.addEventListener("pageshow", (e) => { if (e.persisted) connect(); });
  // Another window taking the focus can swallow the pointerup, which would leave a hold running on
  // the TV.
  window.addEventListener("blur", releaseHolds);
  document.addEventListener("contextmenu", (e) => e.preventDefault());

  fetch("layouts.json", { cache: "no-store" })
    .then((r) => r.json())
    .then((j) => { state.layouts = j; })
    .catch(() => { state.layouts = null; })
    .finally(() => {
      // An empty kind matches no layout kind, so setScreen() renders even if "menu" was already
      // drawn before the layouts arrived.
      state.kind = "";
      setScreen(state.screen);
      // The link may already be up (a restored page joins at once).
      if (!state.opened && $("notice").hidden) notice("Connecting to the TV", "One moment…", false);
      // Connecting comes after the layouts were loaded or failed; without them the link still
      // works, and announced() falls back to "Ready".
      connect();
    });
})();
