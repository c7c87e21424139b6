// A replay viewer for the playback test: seeks to each tick it is given, then plays through a kill, seeks back
// (which replays nothing), and sends a bad command. Prints one JSON line per thing it sees or does.
'use strict';
const WebSocket = require('ws');

const port = Number(process.argv[2]);
const ticks = JSON.parse(process.argv[3]);
const playFrom = Number(process.argv[4]);
const report = (event, extra) => console.log(JSON.stringify({ event, ...extra }));
const ws = new WebSocket(`ws://127.0.0.1:${port}/`);
const timer = setTimeout(() => { report('timeout'); process.exit(2); }, 60000);

let nextId = 1;
let waiting = null;
const inbox = [];

// Resolves with the first message (now or later) that the test accepts; messages before it are passed over.
function next(accept) {
  return new Promise((resolve) => {
    const look = () => {
      while (inbox.length > 0) {
        const message = inbox.shift();
        if (accept(message)) { waiting = null; resolve(message); return; }
      }
      waiting = look;
    };
    look();
  });
}

async function command(body) {
  const id = nextId++;
  ws.send(JSON.stringify({ id, ...body }));
  const reply = await next((m) => (m.type === 'ack' || m.type === 'error') && m.id === id);
  return { id, reply, state: reply.type === 'ack' ? await next((m) => m.type === 'state') : null };
}

ws.on('message', (data) => {
  const message = JSON.parse(data.toString());
  if (message.type === 'event') report('event', { message });
  inbox.push(message);
  if (waiting) waiting();
});

ws.on('open', async () => {
  report('hello', { message: await next((m) => m.type === 'hello') });
  for (const tick of ticks) {
    const { state } = await command({ type: 'seek', tick });
    report('seek', { tick, state });
  }
  await command({ type: 'seek', tick: playFrom });
  await command({ type: 'speed', speed: 4 });
  await command({ type: 'play', playing: true });
  const kill = await next((m) => m.type === 'event' && m.event === 'kill');
  await command({ type: 'play', playing: false });
  const { state: rewound } = await command({ type: 'seek', tick: ticks[0] });
  report('rewound', { epoch: rewound.epoch, killEpoch: kill.epoch, tick: rewound.tick });
  await command({ type: 'speed', speed: 1 });
  const { id, reply } = await command({ type: 'jump' });
  report('bad', { id, message: reply });
  ws.close(1000);
});

ws.on('close', (code) => { report('close', { code }); clearTimeout(timer); process.exit(0); });
ws.on('error', (error) => report('error', { message: String(error.message) }));
