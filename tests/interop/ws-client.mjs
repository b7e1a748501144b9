// Node's ws as a phone: handshake, masked messages, a fragmented one, ping/pong, an empty frame,
// a message from the TV, and the close. Prints one line per thing seen; exits 1 on a time-out.
import WebSocket from "ws";

const url = process.argv[2];
const say = (line) => process.stdout.write(line + "\n");
const ws = new WebSocket(url, { perMessageDeflate: false, handshakeTimeout: 5000 });
const fail = setTimeout(() => { say("timeout"); process.exit(1); }, 15000);
let step = 0;

ws.on("upgrade", (res) => say(`upgrade ${res.statusCode} ${res.headers["upgrade"]}`));
ws.on("open", () => {
  say("open");
  ws.send("hello");
  // One message in two frames: a text frame without FIN, then its continuation.
  ws.send("frag-", { fin: false });
  ws.send("ment", { fin: true });
  ws.send("x".repeat(20000));
  ws.ping("p1");
});
ws.on("pong", (data) => {
  say(`pong ${data.toString()}`);
  ws.send("");
});
ws.on("message", (data, isBinary) => {
  const text = Buffer.from(data).toString("utf8");
  if (text.length === 0) {
    say(`empty ${isBinary ? "binary" : "text"}`);
    ws.send("ready-for-tv");
    return;
  }
  say(`message ${isBinary ? "binary" : "text"} ${text}`);
  if (text === "from-tv") ws.close(1000, "bye");
});
ws.on("close", (code) => {
  say(`close ${code}`);
  clearTimeout(fail);
  process.exit(0);
});
ws.on("error", (e) => say(`error ${e.message}`));
