// A minimal Socket.IO room relay: "join" puts the socket in a room (acknowledged), "ev" goes to every other member.
// Loopback only; prints "listening PORT" once bound.
const http = require('http');
const { Server } = require('socket.io');

const server = http.createServer();
const io = new Server(server, { transports: ['websocket'], serveClient: false, perMessageDeflate: false });
io.on('connection', (socket) => {
  let room = null;
  socket.on('join', (name, ack) => {
    room = String(name);
    socket.join(room);
    if (typeof ack === 'function') ack();
  });
  socket.on('ev', (payload) => {
    if (room !== null) socket.to(room).emit('ev', payload);
  });
});
server.listen(0, '127.0.0.1', () => console.log('listening ' + server.address().port));
