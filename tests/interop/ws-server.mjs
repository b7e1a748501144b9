// Node's ws as the server of the throughput benchmark: counts messages, answers "END" with "ack".
import { WebSocketServer } from "ws";

const server = new WebSocketServer({ host: "127.0.0.1", port: 0, perMessageDeflate: false, maxPayload: 64 * 1024 });
let count = 0;
server.on("listening", () => process.stdout.write(`port ${server.address().port}\n`));
server.on("connection", (ws) => {
  ws.on("message", (data) => {
    count++;
    if (data.length === 3 && data.toString() === "END") ws.send("ack");
  });
});
process.stdin.on("data", () => process.stdout.write(`count ${count}\n`));
process.stdin.on("end", () => process.exit(0));
