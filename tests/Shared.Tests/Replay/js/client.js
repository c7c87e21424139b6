// Viewer script for the bridge server test: prints one JSON line per thing it sees.
'use strict';
const WebSocket = require('ws');

const port = Number(process.argv[2]);
const report = (event, extra) => console.log(JSON.stringify({ event, ...extra }));
const ws = new WebSocket(`ws://127.0.0.1:${port}/bridge`);
const timer = setTimeout(() => { report('timeout'); process.exit(2); }, 20000);

ws.on('message', (data, isBinary) => {
  const message = JSON.parse(data.toString());
  report('message', { message, isBinary });
  if (message.type === 'hello') {
    ws.send(JSON.stringify({ id: 1, type: 'play', playing: true }));
  } else if (message.type === 'ack' && message.id === 1) {
    // One command in two fragments with a ping between them.
    ws.send('{"id":2,"type":', { fin: false });
    ws.ping('between');
    ws.send('"seek","tick":42}', { fin: true });
  } else if (message.type === 'ack' && message.id === 2) {
    ws.send('x'.repeat(65537));
  }
});
ws.on('pong', (data) => report('pong', { data: data.toString() }));
ws.on('close', (code) => { report('close', { code }); clearTimeout(timer); process.exit(0); });
ws.on('error', (error) => report('error', { message: String(error.message) }));
