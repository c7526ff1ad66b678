using System.Buffers;
using System.Buffers.Binary;

namespace Backend.Client.Transports.Kcp;

/// <summary>
/// The KCP reliable-datagram protocol core: segments messages, acknowledges, retransmits and
/// reorders them over any datagram service. It owns no clock and no socket: the owner feeds it
/// received datagrams through <see cref="Input"/>, calls <see cref="Update"/> with its own clock
/// and receives outgoing datagrams through the output callback. Not thread-safe.
/// </summary>
public sealed class Kcp
{
    public const int OverheadSize = 24;
    public const int DeadState = -1;

    public const byte CmdPush = 81;
    public const byte CmdAck = 82;
    public const byte CmdWindowAsk = 83;
    public const byte CmdWindowTell = 84;

    public const int DefaultMtu = 1400;
    public const int DefaultSendWindow = 32;
    public const int DefaultReceiveWindow = 128;
    public const int DefaultInterval = 100;
    public const int DefaultDeadLink = 20;
    public const int DefaultFastAckLimit = 5;

    /// <summary>A message that needs this many fragments or more is refused.</summary>
    public const int MaxFragments = 128;

    private const uint RtoNoDelayMin = 30;
    private const uint RtoMin = 100;
    private const uint RtoInitial = 200;
    private const uint RtoMax = 60000;
    private const uint ProbeInitial = 7000;
    private const uint ProbeLimit = 120000;
    private const uint SlowStartThresholdInitial = 2;
    private const uint SlowStartThresholdMin = 2;
    private const int AskSend = 1;
    private const int AskTell = 2;
    private const int SegmentPoolLimit = 1024;

    private readonly uint _conv;
    private readonly Action<byte[], int> _output;

    private uint _mtu;
    private uint _mss;
    private byte[] _buffer;

    private uint _sndUna;
    private uint _sndNxt;
    private uint _rcvNxt;

    private uint _ssthresh = SlowStartThresholdInitial;
    private int _rxRttVal;
    private int _rxSrtt;
    private uint _rxRto = RtoInitial;
    private uint _rxMinRto = RtoMin;

    private uint _sndWnd = DefaultSendWindow;
    private uint _rcvWnd = DefaultReceiveWindow;
    private uint _rmtWnd = DefaultReceiveWindow;
    private uint _cwnd;
    private uint _incr;
    private int _probe;

    private uint _current;
    private uint _interval = DefaultInterval;
    private uint _tsFlush = DefaultInterval;
    private bool _updated;
    private uint _tsProbe;
    private uint _probeWait;

    private int _noDelay;
    private int _fastResend;
    private int _fastLimit = DefaultFastAckLimit;
    private bool _noCongestionWindow;
    private bool _streamMode;

    private readonly Queue<Segment> _sndQueue = new();
    private readonly List<Segment> _sndBuf = new();
    private readonly List<Segment> _rcvQueue = new();
    private readonly List<Segment> _rcvBuf = new();
    private readonly List<(uint Sn, uint Ts)> _ackList = new();
    private readonly Stack<Segment> _segmentPool = new();

    public Kcp(uint conversation, Action<byte[], int> output)
    {
        _conv = conversation;
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _mtu = DefaultMtu;
        _mss = _mtu - OverheadSize;
        _buffer = new byte[(_mtu + OverheadSize) * 3];
    }

    public uint Conversation => _conv;

    /// <summary>0 while alive; <see cref="DeadState"/> once a segment reached the dead-link limit.</summary>
    public int State { get; private set; }

    public uint DeadLink { get; set; } = DefaultDeadLink;

    public uint Mtu => _mtu;
    public uint Mss => _mss;
    public uint Interval => _interval;
    public uint SendWindow => _sndWnd;
    public uint ReceiveWindow => _rcvWnd;
    public uint RemoteWindow => _rmtWnd;
    public uint CongestionWindow => _cwnd;
    public uint Rto => _rxRto;
    public int SmoothedRtt => _rxSrtt;

    /// <summary>Lower bound of the retransmission time-out in ms (30 in no-delay mode, 100 otherwise).</summary>
    public uint MinRto
    {
        get => _rxMinRto;
        set => _rxMinRto = value;
    }

    /// <summary>Fragments carry frg 0 and messages run together as one byte stream.</summary>
    public bool StreamMode
    {
        get => _streamMode;
        set => _streamMode = value;
    }

    /// <summary>Fast resends of one segment stop after this many transmissions (0 = no limit).</summary>
    public int FastAckLimit
    {
        get => _fastLimit;
        set => _fastLimit = value;
    }

    /// <summary>Segments sent again since creation (time-out, fast resend or probe).</summary>
    public long RetransmittedSegments { get; private set; }

    public int ReceiveQueueCount => _rcvQueue.Count;
    public int SendQueueCount => _sndQueue.Count;
    public int ReceiveBufferCount => _rcvBuf.Count;
    public int SendBufferCount => _sndBuf.Count;

    /// <summary>Segments queued or in flight (the owner's back-pressure measure).</summary>
    public int WaitSendCount => _sndBuf.Count + _sndQueue.Count;

    /// <param name="noDelay">0 off; 1 on (minimum RTO 30, RTO grows by half on resend); 2 grows by half the smoothed RTO.</param>
    /// <param name="interval">Flush interval in ms, clamped to 10 … 5000; negative keeps the current value.</param>
    /// <param name="resend">Fast resend after this many later acks; 0 off; negative keeps the current value.</param>
    /// <param name="noCongestionWindow">Ignore the congestion window (send and remote windows only).</param>
    public void SetNoDelay(int noDelay, int interval, int resend, bool noCongestionWindow)
    {
        if (noDelay >= 0)
        {
            _noDelay = noDelay;
            _rxMinRto = noDelay != 0 ? RtoNoDelayMin : RtoMin;
        }
        if (interval >= 0) _interval = (uint)Math.Clamp(interval, 10, 5000);
        if (resend >= 0) _fastResend = resend;
        _noCongestionWindow = noCongestionWindow;
    }

    /// <summary>Send and receive windows in segments; the receive window is at least <see cref="MaxFragments"/>.</summary>
    public void SetWindowSize(int sendWindow, int receiveWindow)
    {
        if (sendWindow > 0) _sndWnd = (uint)sendWindow;
        if (receiveWindow > 0) _rcvWnd = Math.Max((uint)receiveWindow, MaxFragments);
    }

    /// <summary>Largest datagram the core emits. False (nothing changed) below 50 bytes.</summary>
    public bool SetMtu(int mtu)
    {
        if (mtu < 50) return false;
        _mtu = (uint)mtu;
        _mss = _mtu - OverheadSize;
        _buffer = new byte[(_mtu + OverheadSize) * 3];
        return true;
    }

    // ---- user side ------------------------------------------------------------------------------

    /// <summary>Queues one message. 0 on success; -1 for a negative length; -2 when it needs too many fragments.</summary>
    public int Send(byte[] buffer, int offset, int length) => Send(buffer.AsSpan(offset, Math.Max(0, length)), length < 0);

    public int Send(ReadOnlySpan<byte> data) => Send(data, false);

    private int Send(ReadOnlySpan<byte> data, bool negative)
    {
        if (negative) return -1;
        var mss = (int)_mss;

        // Stream mode tops up the last queued segment before cutting new ones.
        if (_streamMode && _sndQueue.Count > 0 && data.Length > 0)
        {
            Segment? last = null;
            foreach (var s in _sndQueue) last = s;
            if (last != null && last.Length < mss)
            {
                var extend = Math.Min(data.Length, mss - last.Length);
                last.Append(data[..extend]);
                data = data[extend..];
                if (data.Length == 0) return 0;
            }
        }

        var count = data.Length <= mss ? 1 : (data.Length + mss - 1) / mss;
        if (count >= MaxFragments) return -2;

        for (var i = 0; i < count; i++)
        {
            var size = Math.Min(data.Length, mss);
            var seg = NewSegment(size);
            data[..size].CopyTo(seg.Data);
            seg.Length = size;
            seg.Frg = _streamMode ? (byte)0 : (byte)(count - i - 1);
            _sndQueue.Enqueue(seg);
            data = data[size..];
        }
        return 0;
    }

    /// <summary>Size of the next whole message, or -1 when none is complete.</summary>
    public int PeekSize()
    {
        if (_rcvQueue.Count == 0) return -1;
        var first = _rcvQueue[0];
        if (first.Frg == 0) return first.Length;
        if (_rcvQueue.Count < first.Frg + 1) return -1;
        var size = 0;
        foreach (var seg in _rcvQueue)
        {
            size += seg.Length;
            if (seg.Frg == 0) break;
        }
        return size;
    }

    /// <summary>
    /// Takes the next whole message into the buffer. Its size; -1 when none is complete, -3 when
    /// the buffer is too small (the message stays queued).
    /// </summary>
    public int Receive(byte[] buffer, int length) => Receive(buffer.AsSpan(0, Math.Min(length, buffer.Length)));

    public int Receive(Span<byte> buffer)
    {
        if (_rcvQueue.Count == 0) return -1;
        var peek = PeekSize();
        if (peek < 0) return -2;
        if (peek > buffer.Length) return -3;

        var recover = _rcvQueue.Count >= _rcvWnd;

        var written = 0;
        var taken = 0;
        foreach (var seg in _rcvQueue)
        {
            seg.Data.AsSpan(0, seg.Length).CopyTo(buffer[written..]);
            written += seg.Length;
            taken++;
            if (seg.Frg == 0) break;
        }
        for (var i = 0; i < taken; i++) FreeSegment(_rcvQueue[i]);
        _rcvQueue.RemoveRange(0, taken);

        MoveReceiveBufferToQueue();

        // The peer saw a closed window: tell it at once that room is free again.
        if (recover && _rcvQueue.Count < _rcvWnd) _probe |= AskTell;
        return written;
    }

    /// <summary>Drops every message not yet in flight (the owner gives up on a choked link).</summary>
    public void ClearSndQueue()
    {
        while (_sndQueue.Count > 0) FreeSegment(_sndQueue.Dequeue());
    }

    // ---- network side ---------------------------------------------------------------------------

    /// <summary>
    /// Feeds one received datagram. 0 on success; -1 too short, a foreign conversation or an
    /// unknown command; -2 a segment whose length runs past the datagram; -3 invalid data.
    /// Segments before a bad one have been taken; a bad one ends the datagram there, and neither
    /// the fast-ack counts nor the congestion window move for it.
    /// </summary>
    public int Input(byte[] data, int offset, int size) => Input(data.AsSpan(offset, size));

    public int Input(ReadOnlySpan<byte> data)
    {
        if (data.Length < OverheadSize) return -1;

        var prevUna = _sndUna;
        var haveMaxAck = false;
        uint maxAck = 0;
        uint latestTs = 0;

        while (data.Length >= OverheadSize)
        {
            var conv = BinaryPrimitives.ReadUInt32LittleEndian(data);
            if (conv != _conv) return -1;
            var cmd = data[4];
            var frg = data[5];
            var wnd = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
            var ts = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
            var sn = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
            var una = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
            var len = BinaryPrimitives.ReadUInt32LittleEndian(data[20..]);
            data = data[OverheadSize..];
            if (len > (uint)data.Length) return -2;
            if (cmd is < CmdPush or > CmdWindowTell) return -1;

            _rmtWnd = wnd;
            ParseUna(una);
            ShrinkBuffer();

            switch (cmd)
            {
                case CmdAck:
                    if (Diff(_current, ts) >= 0) UpdateRtt(Diff(_current, ts));
                    ParseAck(sn);
                    ShrinkBuffer();
                    if (!haveMaxAck)
                    {
                        haveMaxAck = true;
                        maxAck = sn;
                        latestTs = ts;
                    }
                    else if (Diff(sn, maxAck) > 0)
                    {
                        maxAck = sn;
                        latestTs = ts;
                    }
                    break;

                case CmdPush:
                    if (Diff(sn, _rcvNxt + _rcvWnd) < 0)
                    {
                        _ackList.Add((sn, ts));
                        if (Diff(sn, _rcvNxt) >= 0)
                        {
                            var seg = NewSegment((int)len);
                            seg.Conv = conv;
                            seg.Cmd = cmd;
                            seg.Frg = frg;
                            seg.Wnd = wnd;
                            seg.Ts = ts;
                            seg.Sn = sn;
                            seg.Una = una;
                            data[..(int)len].CopyTo(seg.Data);
                            seg.Length = (int)len;
                            ParseData(seg);
                        }
                    }
                    break;

                case CmdWindowAsk:
                    _probe |= AskTell;
                    break;

                case CmdWindowTell:
                    break;
            }

            data = data[(int)len..];
        }

        if (haveMaxAck) ParseFastAck(maxAck, latestTs);

        // Acknowledged progress opens the congestion window: slow start, then avoidance.
        if (Diff(_sndUna, prevUna) > 0 && _cwnd < _rmtWnd)
        {
            var mss = _mss;
            if (_cwnd < _ssthresh)
            {
                _cwnd++;
                _incr += mss;
            }
            else
            {
                if (_incr < mss) _incr = mss;
                _incr += mss * mss / _incr + mss / 16;
                if ((_cwnd + 1) * mss <= _incr) _cwnd = (_incr + mss - 1) / Math.Max(mss, 1);
            }
            if (_cwnd > _rmtWnd)
            {
                _cwnd = _rmtWnd;
                _incr = _rmtWnd * mss;
            }
        }

        return 0;
    }

    /// <summary>Drives the core: flushes when an interval has passed since the last flush.</summary>
    public void Update(uint current)
    {
        _current = current;
        if (!_updated)
        {
            _updated = true;
            _tsFlush = _current;
        }

        var slap = Diff(_current, _tsFlush);
        if (slap >= 10000 || slap < -10000)
        {
            _tsFlush = _current;
            slap = 0;
        }

        if (slap >= 0)
        {
            _tsFlush += _interval;
            if (Diff(_current, _tsFlush) >= 0) _tsFlush = _current + _interval;
            Flush();
        }
    }

    /// <summary>When the next <see cref="Update"/> is due (now when it is late).</summary>
    public uint Check(uint current)
    {
        if (!_updated) return current;
        var tsFlush = _tsFlush;
        if (Diff(current, tsFlush) >= 10000 || Diff(current, tsFlush) < -10000) tsFlush = current;
        if (Diff(current, tsFlush) >= 0) return current;

        var tmFlush = Diff(tsFlush, current);
        var tmPacket = int.MaxValue;
        foreach (var seg in _sndBuf)
        {
            var diff = Diff(seg.ResendTs, current);
            if (diff <= 0) return current;
            if (diff < tmPacket) tmPacket = diff;
        }
        var minimal = Math.Min(Math.Min(tmPacket, tmFlush), (int)_interval);
        return current + (uint)minimal;
    }

    /// <summary>Sends what is due now: acks, window probes and answers, new and resent pushes.</summary>
    public void Flush()
    {
        if (!_updated) return;

        var current = _current;
        var offset = 0;
        var wnd = WindowUnused();

        foreach (var (sn, ts) in _ackList)
        {
            offset = MakeSpace(offset, OverheadSize);
            offset = Encode(offset, CmdAck, 0, wnd, ts, sn, _rcvNxt, 0);
        }
        _ackList.Clear();

        // The peer's window is closed: ask for its size now and then, backing off.
        if (_rmtWnd == 0)
        {
            if (_probeWait == 0)
            {
                _probeWait = ProbeInitial;
                _tsProbe = current + _probeWait;
            }
            else if (Diff(current, _tsProbe) >= 0)
            {
                if (_probeWait < ProbeInitial) _probeWait = ProbeInitial;
                _probeWait += _probeWait / 2;
                if (_probeWait > ProbeLimit) _probeWait = ProbeLimit;
                _tsProbe = current + _probeWait;
                _probe |= AskSend;
            }
        }
        else
        {
            _tsProbe = 0;
            _probeWait = 0;
        }

        if ((_probe & AskSend) != 0)
        {
            offset = MakeSpace(offset, OverheadSize);
            offset = Encode(offset, CmdWindowAsk, 0, wnd, 0, 0, _rcvNxt, 0);
        }
        if ((_probe & AskTell) != 0)
        {
            offset = MakeSpace(offset, OverheadSize);
            offset = Encode(offset, CmdWindowTell, 0, wnd, 0, 0, _rcvNxt, 0);
        }
        _probe = 0;

        var cwnd = Math.Min(_sndWnd, _rmtWnd);
        if (!_noCongestionWindow) cwnd = Math.Min(_cwnd, cwnd);

        while (Diff(_sndNxt, _sndUna + cwnd) < 0 && _sndQueue.Count > 0)
        {
            var seg = _sndQueue.Dequeue();
            seg.Conv = _conv;
            seg.Cmd = CmdPush;
            seg.Wnd = wnd;
            seg.Ts = current;
            seg.Sn = _sndNxt++;
            seg.Una = _rcvNxt;
            seg.ResendTs = current;
            seg.Rto = _rxRto;
            seg.FastAck = 0;
            seg.Xmit = 0;
            _sndBuf.Add(seg);
        }

        var resent = _fastResend > 0 ? (uint)_fastResend : uint.MaxValue;
        var rtoMin = _noDelay == 0 ? _rxRto >> 3 : 0;
        var lost = false;
        var change = false;

        foreach (var seg in _sndBuf)
        {
            var needSend = false;
            if (seg.Xmit == 0)
            {
                needSend = true;
                seg.Xmit++;
                seg.Rto = _rxRto;
                seg.ResendTs = current + seg.Rto + rtoMin;
            }
            else if (Diff(current, seg.ResendTs) >= 0)
            {
                needSend = true;
                seg.Xmit++;
                RetransmittedSegments++;
                if (_noDelay == 0)
                {
                    seg.Rto += Math.Max(seg.Rto, _rxRto);
                }
                else
                {
                    var step = _noDelay < 2 ? seg.Rto : _rxRto;
                    seg.Rto += step / 2;
                }
                if (seg.Rto > RtoMax) seg.Rto = RtoMax;
                seg.ResendTs = current + seg.Rto;
                lost = true;
            }
            else if (seg.FastAck >= resent)
            {
                if (seg.Xmit <= _fastLimit || _fastLimit <= 0)
                {
                    needSend = true;
                    seg.Xmit++;
                    RetransmittedSegments++;
                    seg.FastAck = 0;
                    seg.ResendTs = current + seg.Rto;
                    change = true;
                }
            }

            if (!needSend) continue;

            seg.Ts = current;
            seg.Wnd = wnd;
            seg.Una = _rcvNxt;
            offset = MakeSpace(offset, OverheadSize + seg.Length);
            offset = Encode(offset, seg.Cmd, seg.Frg, seg.Wnd, seg.Ts, seg.Sn, seg.Una, (uint)seg.Length);
            seg.Data.AsSpan(0, seg.Length).CopyTo(_buffer.AsSpan(offset));
            offset += seg.Length;

            if (seg.Xmit >= DeadLink) State = DeadState;
        }

        if (offset > 0) _output(_buffer, offset);

        if (change)
        {
            var inflight = _sndNxt - _sndUna;
            _ssthresh = Math.Max(inflight / 2, SlowStartThresholdMin);
            _cwnd = _ssthresh + resent;
            _incr = _cwnd * _mss;
        }
        if (lost)
        {
            _ssthresh = Math.Max(_cwnd / 2, SlowStartThresholdMin);
            _cwnd = 1;
            _incr = _mss;
        }
        if (_cwnd < 1)
        {
            _cwnd = 1;
            _incr = _mss;
        }
    }

    // ---- internals ------------------------------------------------------------------------------

    private static int Diff(uint later, uint earlier) => (int)(later - earlier);

    private ushort WindowUnused() => _rcvQueue.Count < _rcvWnd ? (ushort)Math.Min(_rcvWnd - (uint)_rcvQueue.Count, ushort.MaxValue) : (ushort)0;

    /// <summary>Emits the pending datagram when the next piece would not fit in the MTU.</summary>
    private int MakeSpace(int offset, int need)
    {
        if (offset > 0 && offset + need > _mtu)
        {
            _output(_buffer, offset);
            return 0;
        }
        return offset;
    }

    private int Encode(int offset, byte cmd, byte frg, ushort wnd, uint ts, uint sn, uint una, uint len)
    {
        var span = _buffer.AsSpan(offset, OverheadSize);
        BinaryPrimitives.WriteUInt32LittleEndian(span, _conv);
        span[4] = cmd;
        span[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], ts);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], sn);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], una);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], len);
        return offset + OverheadSize;
    }

    private void UpdateRtt(int rtt)
    {
        if (_rxSrtt == 0)
        {
            _rxSrtt = rtt;
            _rxRttVal = rtt / 2;
        }
        else
        {
            var delta = Math.Abs(rtt - _rxSrtt);
            _rxRttVal = (3 * _rxRttVal + delta) / 4;
            _rxSrtt = (7 * _rxSrtt + rtt) / 8;
            if (_rxSrtt < 1) _rxSrtt = 1;
        }
        var rto = (long)_rxSrtt + Math.Max(_interval, 4u * (uint)_rxRttVal);
        _rxRto = (uint)Math.Clamp(rto, _rxMinRto, RtoMax);
    }

    private void ShrinkBuffer() => _sndUna = _sndBuf.Count > 0 ? _sndBuf[0].Sn : _sndNxt;

    private void ParseAck(uint sn)
    {
        if (Diff(sn, _sndUna) < 0 || Diff(sn, _sndNxt) >= 0) return;
        var index = FindSendSegment(sn);
        if (index < 0) return;
        FreeSegment(_sndBuf[index]);
        _sndBuf.RemoveAt(index);
    }

    /// <summary>The send buffer is ordered by sn, so the segment is found by bisection.</summary>
    private int FindSendSegment(uint sn)
    {
        int lo = 0, hi = _sndBuf.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var d = Diff(_sndBuf[mid].Sn, sn);
            if (d == 0) return mid;
            if (d < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    private void ParseUna(uint una)
    {
        var count = 0;
        while (count < _sndBuf.Count && Diff(una, _sndBuf[count].Sn) > 0)
        {
            FreeSegment(_sndBuf[count]);
            count++;
        }
        if (count > 0) _sndBuf.RemoveRange(0, count);
    }

    private void ParseFastAck(uint sn, uint ts)
    {
        if (Diff(sn, _sndUna) < 0 || Diff(sn, _sndNxt) >= 0) return;
        foreach (var seg in _sndBuf)
        {
            if (Diff(sn, seg.Sn) < 0) break;
            if (sn != seg.Sn) seg.FastAck++;
        }
    }

    private void ParseData(Segment seg)
    {
        var sn = seg.Sn;
        if (Diff(sn, _rcvNxt + _rcvWnd) >= 0 || Diff(sn, _rcvNxt) < 0)
        {
            FreeSegment(seg);
            return;
        }

        // Most segments arrive in order, so the search runs from the back.
        var insertAt = _rcvBuf.Count;
        var duplicate = false;
        for (var i = _rcvBuf.Count - 1; i >= 0; i--)
        {
            var d = Diff(_rcvBuf[i].Sn, sn);
            if (d == 0) { duplicate = true; break; }
            if (d < 0) break;
            insertAt = i;
        }
        if (duplicate) FreeSegment(seg);
        else _rcvBuf.Insert(insertAt, seg);

        MoveReceiveBufferToQueue();
    }

    private void MoveReceiveBufferToQueue()
    {
        var moved = 0;
        while (moved < _rcvBuf.Count)
        {
            var seg = _rcvBuf[moved];
            if (seg.Sn != _rcvNxt || _rcvQueue.Count >= _rcvWnd) break;
            _rcvQueue.Add(seg);
            _rcvNxt++;
            moved++;
        }
        if (moved > 0) _rcvBuf.RemoveRange(0, moved);
    }

    private Segment NewSegment(int size)
    {
        var seg = _segmentPool.Count > 0 ? _segmentPool.Pop() : new Segment();
        seg.Rent(size);
        return seg;
    }

    /// <summary>
    /// Pooled segments keep their buffers, so a steady stream of messages allocates nothing; the
    /// pool is capped so that a burst does not pin its memory for the life of the link.
    /// </summary>
    private void FreeSegment(Segment seg)
    {
        if (_segmentPool.Count < SegmentPoolLimit)
        {
            seg.Length = 0;
            _segmentPool.Push(seg);
        }
        else
        {
            seg.Release();
        }
    }

    private sealed class Segment
    {
        public uint Conv;
        public byte Cmd;
        public byte Frg;
        public ushort Wnd;
        public uint Ts;
        public uint Sn;
        public uint Una;
        public uint ResendTs;
        public uint Rto;
        public uint FastAck;
        public uint Xmit;
        public byte[] Data = Array.Empty<byte>();
        public int Length;

        public void Rent(int size)
        {
            if (Data.Length < size)
            {
                if (Data.Length > 0) ArrayPool<byte>.Shared.Return(Data);
                Data = ArrayPool<byte>.Shared.Rent(size);
            }
            Length = 0;
            Frg = 0;
            FastAck = 0;
            Xmit = 0;
        }

        public void Append(ReadOnlySpan<byte> more)
        {
            var grown = ArrayPool<byte>.Shared.Rent(Length + more.Length);
            Data.AsSpan(0, Length).CopyTo(grown);
            more.CopyTo(grown.AsSpan(Length));
            if (Data.Length > 0) ArrayPool<byte>.Shared.Return(Data);
            Data = grown;
            Length += more.Length;
        }

        public void Release()
        {
            if (Data.Length > 0) ArrayPool<byte>.Shared.Return(Data);
            Data = Array.Empty<byte>();
            Length = 0;
        }
    }
}
