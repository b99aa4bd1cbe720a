/*
 * Rebuilds WebSocket text messages from a byte stream whose pieces need not match frame borders.
 * Feed queues the bytes and calls TryFrame until no whole frame is left; Take then adds each
 * frame's data to the current message and calls onText, within Feed, on the final fragment.
 * Nothing is locked, so an instance serves one direction and one caller at a time.
 */
using System.Text;

namespace Hokm.Bench.Soak;

/// <summary>
/// Reads one direction of a WebSocket connection from raw TCP bytes as they pass, in whatever pieces they come, and
/// hands over each whole text message (fragments joined, masks removed). Control frames are skipped.
/// </summary>
internal sealed class WebSocketTextReader(Action<string> onText)
{
    private const int OpText = 1;
    private const int OpContinuation = 0;

    private readonly List<byte> pending = [];
    private readonly List<byte> message = [];
    /// <summary>
    /// True from a text frame until its final fragment, so continuations of a binary message are
    /// ignored.
    /// </summary>
    private bool inText;

    public void Feed(ReadOnlySpan<byte> bytes)
    {
        pending.AddRange(bytes);
        var used = 0;
        while (TryFrame(used, out var frameLength))
            used += frameLength;
        if (used > 0)
            pending.RemoveRange(0, used);
    }

    private bool TryFrame(int start, out int length)
    {
        length = 0;
        var available = pending.Count - start;
        if (available < 2)
            return false;
        var first = pending[start];
        var second = pending[start + 1];
        var masked = (second & 0x80) != 0;
        var header = 2;
        long payload = second & 0x7F;
        // 126 and 127 announce a longer big-endian length. Bytes FE 01 2C mean masked with 300
        // bytes of data: a header of 4 plus 4 mask bytes, 308 in all.
        if (payload == 126)
        {
            if (available < 4)
                return false;
            payload = (pending[start + 2] << 8) | pending[start + 3];
            header = 4;
        }
        else if (payload == 127)
        {
            if (available < 10)
                return false;
            payload = 0;
            for (var i = 0; i < 8; i++)
                payload = (payload << 8) | pending[start + 2 + i];
            header = 10;
        }
        var maskAt = start + header;
        if (masked)
            header += 4;
        if (available < header + payload)
            return false;
        length = header + (int)payload;
        Take(first, masked, maskAt, start + header, (int)payload);
        return true;
    }

    private void Take(byte first, bool masked, int maskAt, int dataAt, int payload)
    {
        var fin = (first & 0x80) != 0;
        var opcode = first & 0x0F;
        if (opcode == OpText)
        {
            inText = true;
            message.Clear();
        }
        else if (opcode != OpContinuation || !inText)
        {
            // A ping between two fragments ends up here and leaves the half-built text untouched.
            return;
        }
        for (var i = 0; i < payload; i++)
            message.Add(masked ? (byte)(pending[dataAt + i] ^ pending[maskAt + (i % 4)]) : pending[dataAt + i]);
        if (!fin)
            return;
        inText = false;
        // Decoded only when whole, as a multi-byte character may be split between fragments.
        onText(Encoding.UTF8.GetString(message.ToArray()));
        message.Clear();
    }
}
