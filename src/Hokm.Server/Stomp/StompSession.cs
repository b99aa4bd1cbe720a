/*
 * Runs one WebSocket connection from open to teardown through RunAsync, which starts a writer and
 * a watcher and then awaits the receive loop itself. Incoming chunks become frames, each passes
 * through HandleAsync to the method for its command, and replies return through the bounded queue
 * to the writer. The loops share two signals: the closing flag, which stops the handling of
 * further frames, and the abort token, which cancels pending socket calls and waits. An orderly
 * end goes through BeginClose, which lets queued frames out first, while DropLagging and Drop
 * cancel at once. Teardown waits for the writer and then the watcher before the session leaves the
 * broker.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Stomp;

/// <summary>
/// One socket's STOMP session. The receive loop reads and handles frames strictly in order. Every send goes through
/// one queue bounded in frames and bytes (<see cref="StompSendQueue"/>) drained by one writer loop, so frames queued
/// from many threads never interleave on the wire and a slow socket holds up nobody but itself: it loses old messages
/// of busy public topics first, and is dropped when its queue fills or its socket stops taking frames. A watch loop
/// keeps the deadlines: CONNECT in time, each frame complete in time, heart-beats both ways.
/// </summary>
internal sealed class StompSession : IStompSession, IStompFaultTarget
{
    private const int ReceiveBufferBytes = 16 * 1024;
    /// <summary>
    /// A WebSocket control frame carries at most 125 bytes of payload, and the close status code
    /// takes two of them.
    /// </summary>
    private const int MaxCloseDescriptionBytes = 123;
    private const string ServerName = "Hokm";
    /// <summary>
    /// One array shared by all sessions, so nothing may write into it. A lone newline is STOMP's
    /// heart-beat.
    /// </summary>
    private static readonly byte[] HeartBeatFrame = "\n"u8.ToArray();
    /// <summary>
    /// The floor for timer periods and delays: PeriodicTimer rejects a zero period, and a zero
    /// delay would make the waiting loops spin.
    /// </summary>
    private static readonly TimeSpan MinimumWait = TimeSpan.FromMilliseconds(1);

    private readonly WebSocket socket;
    private readonly StompBroker broker;
    private readonly StompRouter router;
    private readonly ISubscriptionPolicy policy;
    private readonly StompOptions options;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly IStompFaults faults;
    private readonly StompSendQueue outbound;
    private readonly StompFrameReader reader;
    /// <summary>
    /// Needs no lock: the receive loop's handlers change it one after another, and RunAsync reads
    /// it after that loop has ended.
    /// </summary>
    private readonly Dictionary<string, StompSubscription> subscriptions = new(StringComparer.Ordinal);
    /// <summary>
    /// Completed once CONNECT has been accepted. It is polled rather than awaited, by ServeAsync
    /// and Connect and by the watch loop.
    /// </summary>
    private readonly TaskCompletionSource connectedSignal = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Not disposed: brokers on other threads may still hold this session in a fan-out snapshot and cancel it.
    private readonly CancellationTokenSource abort = new();
    private readonly long openedAt;
    /// <summary>
    /// This and the next four fields are timestamps of the configured clock, not milliseconds.
    /// Different loops read and write them, hence the Interlocked access.
    /// </summary>
    private long lastReceived;
    private long lastSent;
    /// <summary>
    /// Zero means no send is in flight; otherwise the moment the current SendAsync began.
    /// </summary>
    private long sendingSince;
    /// <summary>
    /// Zero means no frame is partly received.
    /// </summary>
    private long frameStartedAt;
    private long silencedUntil;
    private long messageCount;
    /// <summary>
    /// Goes from 0 to 1 and never back. Whoever flips it in BeginClose or DropLagging decides how
    /// the session ends.
    /// </summary>
    private int closing;
    /// <summary>
    /// BeginClose sets the status and description before it completes the queue, and the writer
    /// reads them after TakeAsync has returned null, so the queue's lock orders the two.
    /// </summary>
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private string closeDescription = "";

    public StompSession(WebSocket socket, StompUser user, StompBroker broker, StompRouter router,
        ISubscriptionPolicy policy, StompOptions options, ILogger logger, IStompFaults faults)
    {
        this.socket = socket;
        this.broker = broker;
        this.router = router;
        this.policy = policy;
        this.options = options;
        time = options.Clock;
        this.logger = logger;
        this.faults = faults;
        User = user;
        Id = Guid.NewGuid().ToString("N");
        MessageIdPrefix = StompMessageTemplate.MessageIdPrefix(Id);
        outbound = new StompSendQueue(options.MaxPendingFrames, options.MaxPendingBytes);
        reader = new StompFrameReader(options.MaxFrameBytes);
        // A common starting point, so that silence in either direction is measured from the
        // opening and not from zero.
        openedAt = lastReceived = lastSent = time.GetTimestamp();
    }

    public string Id { get; }

    public StompUser User { get; }

    /// <summary>
    /// Stays None until Connect negotiates it; the watch loop reads it only after connectedSignal
    /// is completed.
    /// </summary>
    public StompHeartBeat HeartBeat { get; private set; } = StompHeartBeat.None;

    private bool IsClosing => Volatile.Read(ref closing) != 0;

    private bool IsSilenced => time.GetTimestamp() < Interlocked.Read(ref silencedUntil);

    public async Task RunAsync(CancellationToken requestAborted)
    {
        broker.Open(this);
        faults.Attach(this);
        // A request that is already aborted runs this callback immediately, so the loops below
        // then start with a cancelled token.
        var registration = requestAborted.Register(abort.Cancel);
        // Once the session is aborted nothing more is written, so the writer stops waiting for frames.
        abort.Token.Register(outbound.Complete);
        var writer = WriteLoopAsync();
        var watch = WatchAsync();
        try
        {
            await ReceiveLoopAsync();
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
            logger.LogDebug("Session {SessionId} lost its socket: {Reason}", Id, e.Message);
        }
        finally
        {
            // Does nothing if a close has already begun. Otherwise it completes the queue, without
            // which the writer would wait for frames forever.
            Close(WebSocketCloseStatus.NormalClosure, "");
            // Limits how long the writer may go on draining the queue and sending its close frame.
            abort.CancelAfter(options.CloseTimeout);
            await writer;
            // Cancelled only after the writer is done, since cancelling sooner would cut off
            // frames still queued. The watch loop needs it to leave its timer wait.
            abort.Cancel();
            await watch;
            await registration.DisposeAsync();
            if (socket.State != WebSocketState.Closed)
            {
                socket.Abort();
            }
            // Comes after the receive loop has ended, so no handler can add a subscription behind
            // the broker's back.
            broker.Unregister(this, subscriptions.Values);
            faults.Detach(this);
            if (outbound.Shed > 0)
            {
                logger.LogInformation("Session {SessionId} of user {UserId} lagged and lost {Count} messages of busy topics",
                    Id, User.UserId, outbound.Shed);
            }
        }
    }

    /// <summary>
    /// Queues a complete frame for the writer; a <paramref name="sheddable"/> one may be given up later to make room.
    /// False when the session is closing or was just dropped for lagging.
    /// </summary>
    internal bool Enqueue(byte[] frame, bool sheddable = false)
    {
        // TryAdd also returns true for a sheddable frame that found no room and was counted as
        // shed, so a lost public message does not drop the session.
        if (outbound.TryAdd(frame, time.GetTimestamp(), sheddable))
        {
            return true;
        }
        // Tells the two refusals apart: a completed queue means the session is already ending, an
        // uncompleted one means it was full.
        if (outbound.IsCompleted)
        {
            return false;
        }
        DropLagging($"fell {outbound.Count} frames ({outbound.Bytes / 1024} KiB) behind");
        return false;
    }

    private void DropLagging(string why)
    {
        // Many threads may find the queue full together; the one that flips the flag logs and
        // cancels, and the others do nothing.
        if (Interlocked.Exchange(ref closing, 1) == 0)
        {
            logger.LogWarning("Session {SessionId} of user {UserId} {Why} and was dropped", Id, User.UserId, why);
            // No ERROR is queued here, and cancelling fails the pending send and receive instead
            // of waiting for a slow socket.
            outbound.Complete();
            abort.Cancel();
        }
    }

    /// <summary>Message ids are the session id and a running number, unique without any shared counter.</summary>
    internal byte[] MessageIdPrefix { get; }

    /// <summary>
    /// Numbers start at 1, and concurrent callers get different ones.
    /// </summary>
    internal long NextMessageNumber() => Interlocked.Increment(ref messageCount);

    /// <summary>
    /// Sends no ERROR frame; frames already queued are still written before the close frame.
    /// </summary>
    internal void Close(WebSocketCloseStatus status, string description) => BeginClose(status, description, null);

    public void Drop()
    {
        // The old value is ignored, so unlike DropLagging this also cuts short an orderly close
        // under way. Repeating it is harmless.
        Interlocked.Exchange(ref closing, 1);
        outbound.Complete();
        abort.Cancel();
    }

    /// <summary>
    /// Holds back the writer and heart-beats while receiving goes on. The duration becomes clock
    /// ticks: 1.5 s at 10,000,000 ticks a second adds 15,000,000. A later call replaces the
    /// deadline, even with an earlier one.
    /// </summary>
    public void Silence(TimeSpan duration) =>
        Interlocked.Exchange(ref silencedUntil, time.GetTimestamp() + (long)(duration.TotalSeconds * time.TimestampFrequency));

    private async Task ReceiveLoopAsync()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ReceiveBufferBytes);
        var frames = new List<StompFrame>();
        try
        {
            while (true)
            {
                // Message boundaries are not consulted: the reader gathers STOMP frames across
                // reads, so a frame may be longer than this buffer.
                var result = await socket.ReceiveAsync(buffer.AsMemory(), abort.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
                // Any data counts as a sign of life, a bare heart-beat included, and so does data
                // that is discarded below.
                Interlocked.Exchange(ref lastReceived, time.GetTimestamp());
                // Once closing, input is thrown away but still read, because the peer's close
                // frame can only be seen by receiving.
                if (IsClosing)
                {
                    continue;
                }
                StompFrameException? broken = null;
                try
                {
                    reader.Feed(buffer.AsSpan(0, result.Count), frames);
                }
                catch (StompFrameException e)
                {
                    // Kept for later, so that the frames Feed completed before the broken one are
                    // handled first and the ERROR follows their replies.
                    broken = e;
                }
                NoteFrameProgress();
                // Handlers run inline: no more bytes are read until the whole batch is done, which
                // is what keeps frames in order.
                await HandleAllAsync(frames);
                if (broken is not null)
                {
                    Fail(broken.Message, null, broken.TooLarge ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.ProtocolError);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // A frame's clock starts with its first byte and stops when none is left unfinished.
    private void NoteFrameProgress()
    {
        if (!reader.HasPartialFrame)
        {
            Interlocked.Exchange(ref frameStartedAt, 0);
        }
        else if (Interlocked.Read(ref frameStartedAt) == 0)
        {
            Interlocked.Exchange(ref frameStartedAt, time.GetTimestamp());
        }
    }

    private async Task HandleAllAsync(List<StompFrame> frames)
    {
        foreach (var frame in frames)
        {
            // Checked before each frame because an earlier one in the batch may have closed the
            // session; what follows a DISCONNECT or a refused frame is ignored.
            if (IsClosing)
            {
                break;
            }
            await HandleAsync(frame);
        }
        // The receive loop reuses this list, so frames left in it would be handled again after the
        // next read.
        frames.Clear();
    }

    private async Task HandleAsync(StompFrame frame)
    {
        // False means the frame was refused and the session is already closing, or that it was
        // aborted; either way no receipt is due.
        bool served;
        try
        {
            served = await ServeAsync(frame);
        }
        catch (StompFrameException e)
        {
            // Passing the frame lets the ERROR carry its receipt id.
            Fail(e.Message, frame);
            return;
        }
        if (served && frame.Headers.TryGet("receipt", out var receipt))
        {
            // Queued after the handler has finished, so a receipt confirms completed work and not
            // mere arrival.
            Enqueue(StompFrameWriter.Write(new StompFrame(StompCommand.Receipt, new StompHeaders().Add("receipt-id", receipt), "")));
        }
        if (served && frame.Command == StompCommand.Disconnect)
        {
            // Must follow the receipt: closing completes the queue, which would then refuse it.
            Close(WebSocketCloseStatus.NormalClosure, "disconnected");
        }
    }

    private ValueTask<bool> ServeAsync(StompFrame frame)
    {
        // Until CONNECT is accepted, other commands go no further. The exception reaches
        // HandleAsync, which turns it into an ERROR and a close.
        if (!connectedSignal.Task.IsCompleted && frame.Command is not (StompCommand.Connect or StompCommand.Stomp))
        {
            throw new StompFrameException("The first frame must be CONNECT.");
        }
        return frame.Command switch
        {
            StompCommand.Connect or StompCommand.Stomp => ValueTask.FromResult(Connect(frame)),
            StompCommand.Send => SendAsync(frame),
            StompCommand.Subscribe => SubscribeAsync(frame),
            StompCommand.Unsubscribe => ValueTask.FromResult(Unsubscribe(frame)),
            StompCommand.Disconnect => ValueTask.FromResult(true),
            StompCommand.Ack or StompCommand.Nack or StompCommand.Begin or StompCommand.Commit or StompCommand.Abort =>
                throw new StompFrameException($"{frame.Command} is not supported: messages are acknowledged automatically and there are no transactions."),
            _ => throw new StompFrameException($"Unknown command {frame.Command}."),
        };
    }

    private bool Connect(StompFrame frame)
    {
        if (connectedSignal.Task.IsCompleted)
        {
            throw new StompFrameException("The session is already connected.");
        }
        // A client that names no version is taken to speak 1.0 and is refused. "1.1,1.2" passes,
        // since one exact match is enough; "1.0,1.1" does not.
        var versions = frame.Headers["accept-version"] ?? "1.0";
        if (!versions.Split(',').Any(v => v.Trim() == "1.2"))
        {
            // Calls Fail directly instead of throwing, because the exception path has no way to
            // add the version header.
            Fail("Only STOMP 1.2 is supported.", frame, WebSocketCloseStatus.ProtocolError, ("version", "1.2"));
            return false;
        }
        if (!StompHeartBeat.TryParse(frame.Headers["heart-beat"], out var client))
        {
            throw new StompFrameException("The heart-beat header must be two non-negative millisecond counts, such as 10000,10000.");
        }
        HeartBeat = StompHeartBeat.Negotiate(client, options.ServerHeartBeat);
        // The server states its own capability, zeroed for a direction the client turned down, so both ends derive
        // the same intervals from the two headers.
        var offered = new StompHeartBeat(HeartBeat.SendMs == 0 ? 0 : options.HeartBeatSendMs, HeartBeat.ReceiveMs == 0 ? 0 : options.HeartBeatReceiveMs);
        var headers = new StompHeaders()
            .Add("version", "1.2")
            .Add("heart-beat", offered.ToString())
            .Add("server", ServerName)
            .Add("session", Id)
            .Add("user-name", User.Name);
        // Queued before the broker learns of the session, so that anything sent as a result of
        // registering lands behind CONNECTED.
        Enqueue(StompFrameWriter.Write(new StompFrame(StompCommand.Connected, headers, "")));
        // Must come after HeartBeat is set, because the watch loop reads the intervals as soon as
        // it sees this signal.
        connectedSignal.TrySetResult();
        broker.Register(this);
        return true;
    }

    private async ValueTask<bool> SubscribeAsync(StompFrame frame)
    {
        var destination = Require(frame, "destination");
        var id = Require(frame, "id");
        // A missing ack header is accepted and means the same as auto.
        if (frame.Headers.TryGet("ack", out var ack) && ack != "auto")
        {
            throw new StompFrameException($"Acknowledgement mode {ack} is not supported; use auto.");
        }
        if (subscriptions.ContainsKey(id))
        {
            throw new StompFrameException($"The subscription id {id} is already in use.");
        }
        // An invalid destination is refused without asking the policy, and both cases get the same
        // answer.
        if (!StompDestination.IsValid(destination) || !await MaySubscribeAsync(destination))
        {
            Fail($"Subscribing to {destination} is not allowed.", frame, WebSocketCloseStatus.PolicyViolation);
            return false;
        }
        var subscription = new StompSubscription(this, id, destination);
        // Recorded here so that Unsubscribe can find it by id and teardown can hand it to the
        // broker.
        subscriptions[id] = subscription;
        broker.AddSubscription(subscription);
        return true;
    }

    private async ValueTask<bool> MaySubscribeAsync(string destination)
    {
        try
        {
            return await policy.CanSubscribeAsync(User, destination, abort.Token);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A policy that throws counts as a refusal, so an error never opens a destination.
            // Cancellation is let through and ends the receive loop.
            logger.LogError(e, "The subscription policy failed on {Destination} for user {UserId}", destination, User.UserId);
            return false;
        }
    }

    private bool Unsubscribe(StompFrame frame)
    {
        // An unknown id is not an error and still earns a receipt; a missing or empty one makes
        // Require throw.
        if (subscriptions.Remove(Require(frame, "id"), out var subscription))
        {
            broker.RemoveSubscription(subscription);
        }
        return true;
    }

    private async ValueTask<bool> SendAsync(StompFrame frame)
    {
        var destination = Require(frame, "destination");
        if (!StompDestination.IsValid(destination) || !StompDestination.IsApplication(destination))
        {
            throw new StompFrameException($"Frames can be sent only to {StompDestination.ApplicationPrefix} destinations, not to {destination}.");
        }
        if (!router.TryMatch(destination, out var handler, out var routeValues))
        {
            throw new StompFrameException($"Nothing handles {destination}.");
        }
        var isText = frame.TryGetBodyText(out var body);
        var context = new StompMessageContext(this, destination, routeValues, frame.Headers, body, broker, abort.Token, isText);
        try
        {
            // Awaited in the receive loop, so a client's next frame waits until this handler has
            // finished.
            await handler(context);
            return true;
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            // Only an aborted session ends up here. A cancellation from elsewhere falls to the
            // catch below and counts as a handler failure.
            return false;
        }
        catch (Exception e) when (e is not StompFrameException)
        {
            // The details go to the log while the client gets a general text. A
            // StompFrameException is not caught here, so a handler can throw one to have its own
            // message sent in the ERROR.
            logger.LogError(e, "The handler of {Destination} failed for user {UserId}", destination, User.UserId);
            Fail("The server failed to handle the frame.", frame, WebSocketCloseStatus.InternalServerError);
            return false;
        }
    }

    /// <summary>
    /// An empty value is treated like a missing header.
    /// </summary>
    private static string Require(StompFrame frame, string header) =>
        frame.Headers.TryGet(header, out var value) && value.Length > 0
            ? value
            : throw new StompFrameException($"{frame.Command} needs a {header} header.");

    private async Task WriteLoopAsync()
    {
        try
        {
            // TakeAsync returns null only when the queue is both completed and empty, so the close
            // below follows the last queued frame.
            while (await outbound.TakeAsync() is { } frame)
            {
                // Comes before sendingSince is set, so that time held back on purpose does not
                // count towards DrainTimeout.
                await HoldBackAsync(frame.QueuedAt);
                Interlocked.Exchange(ref sendingSince, time.GetTimestamp());
                await socket.SendAsync(frame.Bytes, WebSocketMessageType.Text, endOfMessage: true, abort.Token);
                var now = time.GetTimestamp();
                Interlocked.Exchange(ref sendingSince, 0);
                Interlocked.Exchange(ref lastSent, now);
            }
            // CloseReceived means the peer closed first, and the close frame sent here is the
            // answer.
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                // CloseOutputAsync only sends. CloseAsync would also read from the socket and
                // collide with the receive loop's pending receive.
                await socket.CloseOutputAsync(closeStatus, closeDescription, abort.Token);
            }
            // The peer now has this long to answer the close before the receive loop stops waiting for it.
            abort.CancelAfter(options.CloseTimeout);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
            // A failed send ends the whole session: cancelling releases the receive and watch
            // loops too.
            abort.Cancel();
        }
    }

    // Frames leave in queue order, so waiting for each one's own due time delays all of them alike without reordering.
    private async Task HoldBackAsync(long queuedAt)
    {
        // Timers round to whole milliseconds and may wake a little early, so each wait is checked again.
        var delay = faults.OutgoingDelay;
        // Measured from queueing, not from now: with a delay of 100 ms, a frame that has already
        // waited 30 ms is held for 70 more.
        while (delay > TimeSpan.Zero && time.GetElapsedTime(queuedAt) < delay)
        {
            await Task.Delay(Max(delay - time.GetElapsedTime(queuedAt), MinimumWait), time, abort.Token);
        }
        // The deadline is read anew on each pass, so a Silence call made during the wait takes
        // effect.
        while (IsSilenced)
        {
            await Task.Delay(Max(time.GetElapsedTime(time.GetTimestamp(), Interlocked.Read(ref silencedUntil)), MinimumWait), time, abort.Token);
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    private async Task WatchAsync()
    {
        try
        {
            // There is no heart-beat agreement yet, so MaxValue leaves the period to the timeouts
            // alone.
            using var timer = new PeriodicTimer(WatchPeriod(TimeSpan.MaxValue), time);
            var beating = false;
            while (await timer.WaitForNextTickAsync(abort.Token))
            {
                // Done once, on the first tick after CONNECT, when the intervals are known and may
                // call for a shorter period.
                if (!beating && connectedSignal.Task.IsCompleted)
                {
                    beating = true;
                    timer.Period = WatchPeriod(HeartBeatTick());
                }
                // Heart-beats are judged only after CONNECT, and only if no deadline was missed.
                // Either failure has begun the session's end, so watching stops.
                if (!KeepDeadlines() || beating && !KeepHeartBeat())
                {
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Often enough to notice each deadline within a quarter of it; tens of thousands of sessions each keep one timer.
    private TimeSpan WatchPeriod(TimeSpan heartBeatTick)
    {
        // With timeouts of 10, 20 and 8 s this gives 2 s; a heart-beat tick of 500 ms would then
        // win.
        var quarter = Min(Min(options.ConnectTimeout, options.FrameTimeout), options.DrainTimeout) / 4;
        return Max(Min(quarter, heartBeatTick), MinimumWait);
    }

    /// <summary>False once the session was closed for missing a deadline.</summary>
    private bool KeepDeadlines()
    {
        if (!connectedSignal.Task.IsCompleted && time.GetElapsedTime(openedAt) >= options.ConnectTimeout)
        {
            Fail("No CONNECT frame arrived in time.", null);
            return false;
        }
        // Copied once, because the receive loop may reset the field to zero between the test and
        // the subtraction.
        var frameStart = Interlocked.Read(ref frameStartedAt);
        if (frameStart != 0 && time.GetElapsedTime(frameStart) >= options.FrameTimeout)
        {
            Fail("The frame did not arrive whole in time.", null);
            return false;
        }
        var sending = Interlocked.Read(ref sendingSince);
        if (sending != 0 && time.GetElapsedTime(sending) >= options.DrainTimeout)
        {
            // Drops the session rather than failing it, since an ERROR would have to wait behind
            // the very send that is stuck.
            DropLagging($"took no frame for {options.DrainTimeout.TotalSeconds:0.#} s");
            return false;
        }
        return true;
    }

    /// <summary>Half the agreed send interval or a quarter of the tolerated silence, whichever is shorter; MaxValue with no heart-beats.</summary>
    private TimeSpan HeartBeatTick()
    {
        var (sendMs, receiveMs) = (HeartBeat.SendMs, HeartBeat.ReceiveMs);
        // Widened to long before adding, so a very large interval cannot overflow. Zero means the
        // client's silence is not watched.
        var silenceLimitMs = receiveMs == 0 ? 0 : (long)receiveMs + options.HeartBeatGraceMs;
        // With both intervals at 10,000 ms and a grace of 5,000, the choices are 5,000 and 15,000
        // / 4 = 3,750, so the tick is 3,750 ms.
        var tickMs = Math.Min(sendMs == 0 ? long.MaxValue : sendMs / 2, silenceLimitMs == 0 ? long.MaxValue : silenceLimitMs / 4);
        // A send interval of 1 ms halves to 0 in whole numbers, which is raised to 1.
        return tickMs == long.MaxValue ? TimeSpan.MaxValue : TimeSpan.FromMilliseconds(Math.Max(1, tickMs));
    }

    // Sends a heart-beat whenever nothing went out for half the agreed interval (so the gap never reaches the whole
    // interval) and closes the session once the client has been silent past its interval plus the grace.
    private bool KeepHeartBeat()
    {
        var (sendMs, receiveMs) = (HeartBeat.SendMs, HeartBeat.ReceiveMs);
        var silenceLimitMs = receiveMs == 0 ? 0 : (long)receiveMs + options.HeartBeatGraceMs;
        // Waiting frames will themselves show the client that the server is alive, so a heart-beat
        // is queued only when there are none. During a silence it would merely sit in the queue.
        if (sendMs > 0 && outbound.Count == 0 && !IsSilenced && Elapsed(ref lastSent) >= sendMs / 2)
        {
            Enqueue(HeartBeatFrame);
        }
        // The limit itself is tolerated: with 10,000 ms plus a grace of 5,000, the session closes
        // at 15,001 ms and not at 15,000.
        if (silenceLimitMs > 0 && Elapsed(ref lastReceived) > silenceLimitMs)
        {
            logger.LogInformation("Session {SessionId} of user {UserId} went silent and was closed", Id, User.UserId);
            Close(WebSocketCloseStatus.NormalClosure, "no heart-beat from the client");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Takes the field by reference so the read is atomic. Fractions of a millisecond are cut off.
    /// </summary>
    private long Elapsed(ref long timestamp) =>
        (long)time.GetElapsedTime(Interlocked.Read(ref timestamp)).TotalMilliseconds;

    private void Fail(string message, StompFrame? frame, WebSocketCloseStatus status = WebSocketCloseStatus.ProtocolError,
        params (string Name, string Value)[] extra)
    {
        logger.LogInformation("Session {SessionId} of user {UserId} refused a frame: {Message}", Id, User.UserId, message);
        var headers = new StompHeaders().Add("message", message);
        // Lets the client match the ERROR to the frame it asked a receipt for; deadline failures
        // have no frame and skip this.
        if (frame is not null && frame.Headers.TryGet("receipt", out var receipt))
        {
            headers.Add("receipt-id", receipt);
        }
        foreach (var (name, value) in extra)
        {
            headers.Add(name, value);
        }
        headers.Add("content-type", "text/plain;charset=utf-8");
        var body = frame is null ? message : $"The {frame.Command} frame was refused. {message}";
        // The same message serves as header, body and close description, the last cut to fit the
        // close frame.
        BeginClose(status, message, StompFrameWriter.Write(new StompFrame(StompCommand.Error, headers, body)));
    }

    private void BeginClose(WebSocketCloseStatus status, string description, byte[]? lastFrame)
    {
        // The first close wins: a later caller's status, description and ERROR frame are
        // discarded.
        if (Interlocked.Exchange(ref closing, 1) != 0)
        {
            return;
        }
        closeStatus = status;
        closeDescription = Truncate(description);
        if (lastFrame is not null)
        {
            // Must precede Complete, because a completed queue ignores AddLast. The frame goes in
            // even when the queue is full.
            outbound.AddLast(lastFrame, time.GetTimestamp());
        }
        outbound.Complete();
    }

    private static string Truncate(string text)
    {
        var length = text.Length;
        // Counts bytes but removes characters: 200 ASCII letters shrink to 123, and 60 three-byte
        // characters to 41. An empty text counts zero bytes and passes unchanged.
        while (Encoding.UTF8.GetByteCount(text.AsSpan(0, length)) > MaxCloseDescriptionBytes)
        {
            length--;
        }
        // The cut may split a surrogate pair. For 120 ASCII letters and an emoji (124 bytes),
        // removing one unit leaves a lone half that counts as three bytes, so the loop stops at
        // 123; this step removes that half and leaves the 120 letters.
        if (length > 0 && char.IsHighSurrogate(text[length - 1]))
        {
            length--;
        }
        return text[..length];
    }
}
