'use strict';
// A foreign WebSocket server for the arena socket's tests, on loopback. Prints "PORT n" once it
// listens and "CLOSED path code" whenever a client's close arrives. With --cert and --key it
// serves wss. The path picks what the server does after the upgrade.
const fs = require('fs');
const http = require('http');
const https = require('https');
const { WebSocketServer } = require('ws');

const args = process.argv.slice(2);
const opt = (name) => {
  const i = args.indexOf(name);
  return i >= 0 ? args[i + 1] : undefined;
};

const server = opt('--cert')
  ? https.createServer({ cert: fs.readFileSync(opt('--cert')), key: fs.readFileSync(opt('--key')) })
  : http.createServer();
const wss = new WebSocketServer({ server });

const say = (line) => process.stdout.write(line + '\n');

wss.on('connection', (ws, req) => {
  const url = new URL(req.url, 'http://peer');
  ws.on('close', (code) => say(`CLOSED ${url.pathname} ${code}`));
  ws.on('error', (e) => say(`ERROR ${url.pathname} ${e.message}`));
  switch (url.pathname) {
    case '/echo':
      ws.on('message', (data, isBinary) => ws.send(data, { binary: isBinary }));
      break;
    case '/headers':
      ws.send(JSON.stringify({ host: req.headers.host, origin: req.headers.origin, version: req.headers['sec-websocket-version'] }));
      break;
    case '/sni':
      ws.send('sni:' + (req.socket.servername || ''));
      break;
    case '/fragments': {
      // Cut inside the two-byte letters, with a ping between the first two fragments.
      const bytes = Buffer.from('Привет, арена', 'utf8');
      ws.on('pong', (data) => ws.send('pong:' + data.toString('utf8')));
      ws.send(bytes.subarray(0, 3), { binary: false, fin: false });
      ws.ping(Buffer.from('пинг-1', 'utf8'));
      ws.send(bytes.subarray(3, 8), { binary: false, fin: false });
      ws.send(bytes.subarray(8), { binary: false, fin: true });
      break;
    }
    case '/ping': {
      const n = Number(url.searchParams.get('n') || '0');
      const payload = Buffer.alloc(n, 0x61);
      for (let i = 0; i < n; i++) payload[i] = 0x20 + (i % 90);
      ws.on('pong', (data) => ws.send(`pong:${data.length}:${data.equals(payload)}`));
      ws.ping(payload);
      break;
    }
    case '/binary':
      ws.send(Buffer.from([0xd0, 0x9f, 0x00, 0xff]), { binary: true });
      ws.send(Buffer.from('bin'), { binary: true, fin: false });
      ws.send(Buffer.from('ary'), { binary: true, fin: true });
      ws.send('after-binary');
      break;
    case '/close': {
      const code = Number(url.searchParams.get('code'));
      ws.send('closing');
      if (code) ws.close(code, url.searchParams.get('reason') || '');
      else ws.close();
      break;
    }
    default:
      ws.close(4404, 'no such path');
  }
});

server.listen(0, '127.0.0.1', () => say(`PORT ${server.address().port}`));
