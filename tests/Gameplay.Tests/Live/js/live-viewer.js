// Viewer of a live match for the dedicated-server test: prints every message as a JSON line; once
// states flow it sends its commands one at a time, each after the answer to the one before, and
// closes when its standard input ends.
'use strict';
const WebSocket = require('ws');

const port = Number(process.argv[2]);
const commands = [
  { type: 'camera', mode: 'lock' },
  { type: 'camera', orthoSize: 100 },
  { type: 'camera', mode: 'free' },
  { type: 'camera', dx: 1, dy: 1 },
  { type: 'camera', mode: 'pov' },
  { type: 'camera', playerIndex: 3 },
  { type: 'camera', mode: 'sideways' },
  { type: 'xray', enabled: true },
  { type: 'hud', visible: false },
  { type: 'aimLines', enabled: true },
  { type: 'seek', tick: 10 },
];
const ws = new WebSocket(`ws://127.0.0.1:${port}/`);
let states = 0;
let next = 0;
const send = () => {
  if (next < commands.length) ws.send(JSON.stringify({ id: next + 1, ...commands[next] }));
  next++;
};

ws.on('message', (data) => {
  const message = JSON.parse(data.toString());
  console.log(JSON.stringify(message));
  if (message.type === 'state' && ++states === 64) send();
  if ((message.type === 'ack' || message.type === 'error') && message.id === next) send();
});
ws.on('close', (code) => { console.log(JSON.stringify({ type: 'closed', code })); process.exit(0); });
ws.on('error', (error) => console.error(String(error.message)));
process.stdin.on('end', () => ws.close(1000));
process.stdin.resume();
