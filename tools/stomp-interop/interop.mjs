// Drives the server's STOMP endpoint with @stomp/stompjs over the `ws` WebSocket client and checks what a
// third-party STOMP 1.2 client relies on. Usage: node interop.mjs <socket url of user A> <socket url of user B>
// Prints one line per passed check and exits non-zero at the first failure.
import { Client } from '@stomp/stompjs';
import WebSocket from 'ws';

/**
 * The first two entries of process.argv are the node binary and the script path, so the two URLs
 * start at index 2.
 */
const [urlA, urlB] = process.argv.slice(2);
if (!urlA || !urlB) {
  console.error('usage: node interop.mjs <socket url of user A> <socket url of user B>');
  // Exit code 2 marks wrong usage; a failed check exits with 1.
  process.exit(2);
}

/**
 * None of the waits below has a time limit of its own, so this timer is what ends a run whose
 * receipt, message or heart-beat never comes.
 */
const deadline = setTimeout(() => fail('gave up after 30 s'), 30_000);

/**
 * Never returns, because process.exit ends the process; callers can therefore go on as if their
 * condition held.
 */
function fail(message) {
  console.error(`FAIL ${message}`);
  process.exit(1);
}

function check(condition, message) {
  if (!condition) fail(message);
  console.log(`ok ${message}`);
}

/**
 * Resolves with the client and its CONNECTED frame, whose headers the checks read. The handlers
 * are set before activate(), so no early event is missed. A reconnectDelay of 0 turns off
 * automatic reconnecting, so a dropped session is not quietly replaced by a new one.
 */
function connect(url) {
  return new Promise((resolve, reject) => {
    const client = new Client({
      webSocketFactory: () => new WebSocket(url, ['v12.stomp', 'v11.stomp', 'v10.stomp']),
      reconnectDelay: 0,
      heartbeatIncoming: 1000,
      heartbeatOutgoing: 200,
      connectHeaders: { host: '' },
    });
    client.pongs = 0;
    client.onHeartbeatReceived = () => { client.pongs += 1; };
    // By the time a heart-beat can be lost the promise has normally settled and a reject would
    // have no effect, so this ends the run directly.
    client.onHeartbeatLost = () => fail('stompjs lost the server heart-beat');
    client.onConnect = (frame) => resolve({ client, connected: frame });
    client.onStompError = (frame) => reject(new Error(`ERROR frame: ${frame.headers.message}`));
    client.onWebSocketError = (event) => reject(new Error(`socket error: ${event.message ?? event}`));
    client.activate();
  });
}

/**
 * Resolves only once the server's receipt has arrived, so a message published afterwards cannot
 * outrun the subscription. The receipt is watched before subscribing for the same reason.
 */
function subscribeWithReceipt(client, destination) {
  const receipt = `r-${destination}`;
  const inbox = [];
  const waiters = [];
  const subscribed = new Promise((resolve) => client.watchForReceipt(receipt, resolve));
  client.subscribe(destination, (message) => {
    // A message goes to the longest-waiting next() call, or into the inbox if there is none, so
    // messages come out in order whether they arrive before or after they are asked for.
    const waiter = waiters.shift();
    if (waiter) waiter(message); else inbox.push(message);
  }, { receipt });
  const next = () => inbox.length > 0
    ? Promise.resolve(inbox.shift())
    : new Promise((resolve) => waiters.push(resolve));
  return subscribed.then((frame) => ({ frame, receipt, next }));
}

function waitFor(condition, what) {
  return new Promise((resolve) => {
    const timer = setInterval(() => {
      if (condition()) {
        clearInterval(timer);
        resolve();
      }
    }, 20);
  }).then(() => console.log(`ok ${what}`));
}

try {
  const a = await connect(urlA);
  check(a.connected.headers.version === '1.2', 'CONNECTED says version 1.2');
  check(a.connected.headers['user-name'] === 'Alice', 'CONNECTED names the user');
  check(/^\d+,\d+$/.test(a.connected.headers['heart-beat']), 'CONNECTED carries a heart-beat header');

  const topicA = await subscribeWithReceipt(a.client, '/topic/chats/general');
  check(topicA.frame.headers['receipt-id'] === topicA.receipt, 'topic subscription confirmed by its receipt');
  const queueA = await subscribeWithReceipt(a.client, '/user/queue/echo');
  check(queueA.frame.headers['receipt-id'] === queueA.receipt, 'user queue subscription confirmed by its receipt');

  const b = await connect(urlB);
  const topicB = await subscribeWithReceipt(b.client, '/topic/chats/general');
  const queueB = await subscribeWithReceipt(b.client, '/user/queue/echo');

  // The Persian text makes bytes and characters differ: the inner text has 10 characters but takes
  // 18 bytes in UTF-8, so a content-length that counted characters would fail below.
  const text = JSON.stringify({ event: 'Message', text: 'سلام، حکم!' });
  b.client.publish({ destination: '/app/chats/general/send', body: text, headers: { 'content-type': 'application/json' } });
  const [atA, atB] = await Promise.all([topicA.next(), topicB.next()]);
  check(atA.body === text && atB.body === text, 'a topic message reaches both subscribers intact');
  check(atA.headers.destination === '/topic/chats/general', 'MESSAGE names its destination');
  check(atA.headers['content-length'] === String(Buffer.byteLength(text, 'utf8')), 'content-length counts UTF-8 bytes');
  check(atA.headers['message-id'] && atA.headers['message-id'] !== atB.headers['message-id'], 'message ids are distinct');
  check(atA.headers.subscription !== undefined, 'MESSAGE names the subscription');

  // Both clients use the same destinations, so only the session's user can separate the echoes. A
  // stray extra echo in A's inbox would surface at A's next read, further down.
  a.client.publish({ destination: '/app/echo', body: 'from A' });
  b.client.publish({ destination: '/app/echo', body: 'from B' });
  const [echoA, echoB] = await Promise.all([queueA.next(), queueB.next()]);
  check(JSON.parse(echoA.body).body === 'from A' && JSON.parse(echoA.body).user === 'alice', "A's user queue holds only A's echo");
  check(JSON.parse(echoB.body).body === 'from B' && JSON.parse(echoB.body).user === 'bob', "B's user queue holds only B's echo");

  // Longer than the server tolerates silence, so only stompjs's own heart-beats can keep the session open.
  const quietSince = Date.now();
  // The count runs from connecting and may already have reached 3, so the elapsed time is required
  // as well.
  await waitFor(() => a.client.pongs >= 3 && Date.now() - quietSince > 3000, 'server heart-beats arrive');
  a.client.publish({ destination: '/app/echo', body: 'still alive' });
  check(JSON.parse((await queueA.next()).body).body === 'still alive', 'the session survives on heart-beats alone');

  await a.client.deactivate();
  await b.client.deactivate();
  console.log('ok both clients disconnected');
  clearTimeout(deadline);
  process.exit(0);
} catch (error) {
  // Rejected connections and unparsable bodies end here, with exit code 1 like a failed check.
  fail(error.message);
}
