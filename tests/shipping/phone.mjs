// A phone for the release check, written from docs/controller-protocol.md: connects over TCP
// (retrying until the TV listens), finds its player number, checks the keep-alive probe, sends
// "Ready" twice and waits for the TV's home menu. Then it prints "paired" and stays connected
// until the TV closes the connection, which a TV that stops cleanly does.
// Usage: node phone.mjs HOST PORT TIMEOUT_MS
import net from 'node:net';

const [host, portText, timeoutText] = process.argv.slice(2);
const port = Number(portText);
const deadline = Date.now() + Number(timeoutText ?? 60000);
const seen = [];
let paired = false;

function fail(why) {
  console.error(`phone: ${why}; last lines from the TV: ${JSON.stringify(seen.slice(-5))}`);
  process.exit(1);
}
setTimeout(() => fail('timed out'), Math.max(0, deadline - Date.now())).unref();

function connect() {
  const sock = net.connect({ host, port });
  let buffer = '';
  let connected = false;
  let player = null;
  let ponged = false;
  const send = (text) => sock.write(text + '\n');
  sock.setEncoding('utf8');
  sock.on('connect', () => { connected = true; console.log(`phone: connected from ${sock.localAddress}`); });
  sock.on('error', (e) => {
    if (connected) fail(`connection error: ${e.message}`);
    if (Date.now() > deadline) fail(`could not connect: ${e.message}`);
    setTimeout(connect, 100);
  });
  sock.on('close', () => {
    if (!connected) return;
    if (paired) { console.log('phone: the TV closed the connection'); process.exit(0); }
    fail('the TV closed the connection before the home menu');
  });
  sock.on('data', (chunk) => {
    buffer += chunk;
    let i;
    while ((i = buffer.indexOf('\n')) >= 0) {
      const line = buffer.slice(0, i).replace(/\r$/, '');
      buffer = buffer.slice(i + 1);
      if (line === '') continue;
      seen.push(line);
      if (line.startsWith('PONG;7;phone;')) {
        ponged = true;
        console.log('phone: PONG');
        send('{"buttonName":"Ready"}');
        send('{"buttonName":"Ready"}');
        continue;
      }
      let record;
      try { record = JSON.parse(line); } catch { continue; }
      if (record.screenName === 'PlayerID' && player === null && record.screenValue.endsWith(sock.localAddress)) {
        player = record.screenValue.slice(0, -sock.localAddress.length);
        console.log(`phone: player ${player}`);
        send('PING;7;phone#');
      } else if (record.screenName === 'Home' && ponged && !paired) {
        paired = true;
        console.log('phone: paired (the TV shows Home)');
      }
    }
  });
}
connect();
