/*
 * Opens a clip, picks one picture stream and at most one sound stream, and decodes each on demand
 * from a single shared file reader. A read call asks its codec for a frame; when the codec needs
 * input, Feed supplies a packet and queues those of the other stream. Convert and Resample then
 * turn the shared frame into the caller's format before it is released. Seek discards queued
 * packets and codec state and clears the end flags. Native objects belong to the instance and are
 * freed by Dispose. The shared packet and frame mean calls must not overlap.
 */
using System.Runtime.InteropServices;
using FFmpeg.AutoGen;

namespace Halvoren.Media.Video;

/// <summary>
/// Decodes a clip file (MP4 with H.264/AAC, WebM with VP9/Opus, and whatever else the linked
/// FFmpeg reads) through FFmpeg: pictures converted to RGBA by swscale, sound converted to
/// interleaved 16-bit samples (mono or stereo, at the clip's own rate) by swresample.
/// </summary>
public sealed unsafe class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>
    /// Limit per queue, in packets; Feed drops the oldest one once it is reached.
    /// </summary>
    private const int MaxQueuedPackets = 4096;

    /// <summary>
    /// Packet pointers are stored as nint because a pointer type cannot be a generic argument. A
    /// queue owns its packets, so whoever dequeues one must free it.
    /// </summary>
    private readonly Queue<nint> _videoPackets = new();
    private readonly Queue<nint> _audioPackets = new();
    private readonly byte*[] _srcPlanes = new byte*[8];
    private readonly int[] _srcStrides = new int[8];
    private readonly byte*[] _dstPlanes = new byte*[1];
    private readonly int[] _dstStrides = new int[1];
    private readonly int _videoIndex;
    /// <summary>
    /// Stays -1 when there is no usable sound; no packet has that stream index, so the comparisons
    /// in Feed need no extra test.
    /// </summary>
    private readonly int _audioIndex = -1;
    private readonly AVRational _videoTimeBase;
    private readonly AVRational _audioTimeBase;
    private AVFormatContext* _format;
    private AVCodecContext* _video;
    private AVCodecContext* _audio;
    private AVPacket* _packet;
    private AVFrame* _frame;
    private SwsContext* _sws;
    private SwrContext* _swr;
    /// <summary>
    /// Pixel format that _sws was built for; Convert rebuilds the scaler when a frame arrives in
    /// another one.
    /// </summary>
    private int _swsSourceFormat = -1;
    /// <summary>
    /// The end comes in three stages: the file has no more packets (shared), a codec has been sent
    /// its empty packet (drained), and that codec has no more frames (ended).
    /// </summary>
    private bool _demuxEnded;
    private bool _videoDrained;
    private bool _audioDrained;
    private bool _videoEnded;
    private bool _audioEnded;
    private short[] _pcm = new short[8192];
    private bool _disposed;

    public FfmpegVideoDecoder(string path)
    {
        var load = FfmpegLibrary.Load();
        if (!load.Ok) throw new VideoDecodeException("The video decoder is not available: " + load.Problem);
        if (!File.Exists(path)) throw new VideoDecodeException($"The clip '{path}' does not exist.");

        try
        {
            // Native calls that fill in a pointer need its address, and a field of a managed
            // object cannot give one without pinning, so a local is used.
            AVFormatContext* format = null;
            Check(ffmpeg.avformat_open_input(&format, path, null, null), $"open '{path}'");
            _format = format;
            Check(ffmpeg.avformat_find_stream_info(_format, null), $"read the streams of '{path}'");

            AVCodec* videoCodec = null;
            _videoIndex = ffmpeg.av_find_best_stream(_format, AVMediaType.AVMEDIA_TYPE_VIDEO, -1, -1, &videoCodec, 0);
            if (_videoIndex < 0 || videoCodec is null) throw new VideoDecodeException($"'{path}' has no picture stream this decoder can read.");
            var videoStream = _format->streams[_videoIndex];
            _videoTimeBase = videoStream->time_base;
            _video = OpenCodec(videoCodec, videoStream, path);
            // The upper limit also keeps the buffer size within an int: 8192 x 8192 x 4 is
            // 268,435,456 bytes.
            if (_video->width <= 0 || _video->height <= 0 || _video->width > 8192 || _video->height > 8192)
                throw new VideoDecodeException($"'{path}' has a picture size of {_video->width}x{_video->height}, which is not supported.");

            AVCodec* audioCodec = null;
            // Passing the picture stream as the related one makes FFmpeg prefer sound from the
            // same program.
            var audioIndex = ffmpeg.av_find_best_stream(_format, AVMediaType.AVMEDIA_TYPE_AUDIO, -1, _videoIndex, &audioCodec, 0);
            var channels = 0;
            var rate = 0;
            var audioName = "";
            if (audioIndex >= 0 && audioCodec is not null)
            {
                var audioStream = _format->streams[audioIndex];
                _audioIndex = audioIndex;
                _audioTimeBase = audioStream->time_base;
                _audio = OpenCodec(audioCodec, audioStream, path);
                rate = _audio->sample_rate;
                // The output is mono or stereo: a clip with six channels is mixed down to 2, and a
                // count of 0 becomes 1.
                channels = Math.Clamp(_audio->ch_layout.nb_channels, 1, 2);
                audioName = Marshal.PtrToStringAnsi((nint)audioCodec->name) ?? "";
                OpenResampler(channels);
            }
            // Discarded streams are skipped by the demuxer, so Feed does not have to read past
            // their packets.
            for (var i = 0; i < _format->nb_streams; i++)
                if (i != _videoIndex && i != _audioIndex) _format->streams[i]->discard = AVDiscard.AVDISCARD_ALL;

            // The average rate is preferred, then the stream's base rate, then 30. A rate of
            // 30000/1001 gives about 29.97.
            var fps = videoStream->avg_frame_rate.num > 0 ? ffmpeg.av_q2d(videoStream->avg_frame_rate)
                : videoStream->r_frame_rate.num > 0 ? ffmpeg.av_q2d(videoStream->r_frame_rate) : 30;
            // The container's duration is in microseconds, so 12,500,000 gives 12.5 seconds; the
            // stream's own duration counts in its time base. 0 means unknown.
            var duration = _format->duration > 0 ? _format->duration / (double)ffmpeg.AV_TIME_BASE
                : videoStream->duration > 0 ? videoStream->duration * ffmpeg.av_q2d(_videoTimeBase) : 0;
            Info = new VideoInfo(_video->width, _video->height, fps, duration,
                Marshal.PtrToStringAnsi((nint)videoCodec->name) ?? "", _audioIndex >= 0, rate, channels, audioName);

            _packet = ffmpeg.av_packet_alloc();
            _frame = ffmpeg.av_frame_alloc();
        }
        catch
        {
            // A constructor that throws leaves the caller nothing to dispose, so whatever was
            // opened so far is released here.
            Dispose();
            throw;
        }
    }

    public VideoInfo Info { get; } = null!;

    public bool ReadVideoFrame(Span<byte> rgba, out double seconds, bool convert = true)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        seconds = 0;
        // Checked before decoding, because the scaler writes through a raw pointer and would run
        // past a short buffer. 1280x720 needs 3,686,400 bytes.
        if (convert && rgba.Length < Info.Width * Info.Height * 4)
            throw new ArgumentException($"A {Info.Width}x{Info.Height} picture needs {Info.Width * Info.Height * 4} bytes.", nameof(rgba));
        if (_videoEnded) return false;
        while (true)
        {
            // Ask for a frame before sending input: one packet may yield several frames, or none
            // until more packets follow.
            var got = ffmpeg.avcodec_receive_frame(_video, _frame);
            if (got == 0)
            {
                // The time and the pixels must be taken before the unref, which resets the frame's
                // fields and releases its data.
                seconds = Seconds(_frame, _videoTimeBase);
                if (convert) Convert(rgba);
                ffmpeg.av_frame_unref(_frame);
                return true;
            }
            if (got == ffmpeg.AVERROR_EOF) { _videoEnded = true; return false; }
            // EAGAIN only means the codec wants more input; another negative code makes Check
            // throw.
            if (got != ffmpeg.AVERROR(ffmpeg.EAGAIN)) Check(got, "decode a picture");
            if (!Feed(_video, _videoIndex, _videoPackets, ref _videoDrained)) { _videoEnded = true; return false; }
        }
    }

    public bool ReadAudio(List<short> into, out double seconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        seconds = 0;
        if (_audio is null || _audioEnded) return false;
        while (true)
        {
            var got = ffmpeg.avcodec_receive_frame(_audio, _frame);
            if (got == 0)
            {
                seconds = Seconds(_frame, _audioTimeBase);
                // Appends to the list without clearing it. A block may add no samples and still
                // return true, so only false marks the end.
                Resample(into);
                ffmpeg.av_frame_unref(_frame);
                return true;
            }
            if (got == ffmpeg.AVERROR_EOF) { _audioEnded = true; return false; }
            if (got != ffmpeg.AVERROR(ffmpeg.EAGAIN)) Check(got, "decode sound");
            if (!Feed(_audio, _audioIndex, _audioPackets, ref _audioDrained)) { _audioEnded = true; return false; }
        }
    }

    public void Seek(double seconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // With stream index -1 the target is in microseconds: 2.5 seconds becomes 2,500,000.
        // Negative times become 0.
        var target = (long)(Math.Max(0, seconds) * ffmpeg.AV_TIME_BASE);
        Check(ffmpeg.av_seek_frame(_format, -1, target, ffmpeg.AVSEEK_FLAG_BACKWARD), "seek");
        // Flushing drops frames from the old position and also takes a drained codec out of its
        // end state, so it accepts packets again.
        ffmpeg.avcodec_flush_buffers(_video);
        if (_audio is not null) ffmpeg.avcodec_flush_buffers(_audio);
        // Queued packets were read before the jump and would otherwise be decoded ahead of the new
        // ones.
        Clear(_videoPackets);
        Clear(_audioPackets);
        _demuxEnded = _videoDrained = _audioDrained = _videoEnded = _audioEnded = false;
    }

    /// <summary>
    /// Sends the codec its next packet: one kept for it, or the next one read from the file (the
    /// other stream's packets are kept meanwhile). At the end of the file the codec is sent the
    /// empty packet that makes it give out the frames it still holds. False when nothing is left.
    /// </summary>
    private bool Feed(AVCodecContext* codec, int streamIndex, Queue<nint> mine, ref bool drained)
    {
        while (true)
        {
            // Kept packets were read from the file earlier, so they must go to the codec before
            // anything new to preserve decoding order.
            if (mine.Count > 0)
            {
                var kept = (AVPacket*)mine.Dequeue();
                var sent = ffmpeg.avcodec_send_packet(codec, kept);
                // The codec takes its own reference to the data, so the packet is freed at once,
                // before Check can throw.
                ffmpeg.av_packet_free(&kept);
                if (sent < 0 && sent != ffmpeg.AVERROR(ffmpeg.EAGAIN)) Check(sent, "hand a packet to the decoder");
                return true;
            }
            if (_demuxEnded)
            {
                // The empty packet is sent once per stream; a second visit means there is nothing
                // left to give.
                if (drained) return false;
                drained = true;
                ffmpeg.avcodec_send_packet(codec, null);
                return true;
            }
            var read = ffmpeg.av_read_frame(_format, _packet);
            if (read < 0)
            {
                if (read != ffmpeg.AVERROR_EOF) Check(read, "read the clip");
                _demuxEnded = true;
                // Goes round again to the branch above, which starts draining this codec.
                continue;
            }
            try
            {
                if (_packet->stream_index == streamIndex)
                {
                    var sent = ffmpeg.avcodec_send_packet(codec, _packet);
                    if (sent < 0 && sent != ffmpeg.AVERROR(ffmpeg.EAGAIN)) Check(sent, "hand a packet to the decoder");
                    return true;
                }
                var other = _packet->stream_index == _videoIndex ? _videoPackets
                    : _packet->stream_index == _audioIndex ? _audioPackets : null;
                if (other is null) continue;
                // A stream that is never read (sound while only pictures are asked for) must not grow without end.
                if (other.Count >= MaxQueuedPackets)
                {
                    var oldest = (AVPacket*)other.Dequeue();
                    ffmpeg.av_packet_free(&oldest);
                }
                // The clone holds its own reference to the data, so it outlives the unref below.
                other.Enqueue((nint)ffmpeg.av_packet_clone(_packet));
            }
            finally
            {
                // Runs on return, continue and exception alike. It releases the contents but keeps
                // the packet itself for the next read.
                ffmpeg.av_packet_unref(_packet);
            }
        }
    }

    private void Convert(Span<byte> rgba)
    {
        var w = Info.Width;
        var h = Info.Height;
        if (_sws is null || _swsSourceFormat != _frame->format)
        {
            if (_sws is not null) ffmpeg.sws_freeContext(_sws);
            _sws = ffmpeg.sws_getContext(_frame->width, _frame->height, (AVPixelFormat)_frame->format, w, h,
                AVPixelFormat.AV_PIX_FMT_RGBA, ffmpeg.SWS_BILINEAR, null, null, null);
            if (_sws is null) throw new VideoDecodeException($"Pictures in the format {_frame->format} cannot be converted to RGBA.");
            _swsSourceFormat = _frame->format;
        }
        for (uint i = 0; i < 8; i++)
        {
            _srcPlanes[i] = _frame->data[i];
            _srcStrides[i] = _frame->linesize[i];
        }
        // The managed buffer must stay pinned while native code writes to it. Rows are packed
        // without padding, so a width of 1280 gives a stride of 5120.
        fixed (byte* dst = rgba)
        {
            _dstPlanes[0] = dst;
            _dstStrides[0] = w * 4;
            ffmpeg.sws_scale(_sws, _srcPlanes, _srcStrides, 0, _frame->height, _dstPlanes, _dstStrides);
        }
    }

    /// <summary>
    /// Runs before Info is set, which is why the channel count is passed in. Only the sample format
    /// and channel layout change; the rate is the same on both sides.
    /// </summary>
    private void OpenResampler(int channels)
    {
        AVChannelLayout outLayout;
        ffmpeg.av_channel_layout_default(&outLayout, channels);
        SwrContext* swr = null;
        var inLayout = _audio->ch_layout;
        Check(ffmpeg.swr_alloc_set_opts2(&swr, &outLayout, AVSampleFormat.AV_SAMPLE_FMT_S16, _audio->sample_rate,
            &inLayout, _audio->sample_fmt, _audio->sample_rate, 0, null), "prepare the sound conversion");
        ffmpeg.av_channel_layout_uninit(&outLayout);
        // Stored before swr_init, so that Dispose frees it if the initialisation fails.
        _swr = swr;
        Check(ffmpeg.swr_init(_swr), "prepare the sound conversion");
    }

    private void Resample(List<short> into)
    {
        var channels = Info.Channels;
        // An upper bound per channel, including samples the resampler still holds; the actual
        // count comes from swr_convert.
        var capacity = ffmpeg.swr_get_out_samples(_swr, _frame->nb_samples);
        if (capacity <= 0) return;
        // The buffer only grows. Its initial 8192 entries hold 4096 stereo samples per channel.
        if (_pcm.Length < capacity * channels) _pcm = new short[capacity * channels];
        int produced;
        fixed (short* dst = _pcm)
        {
            var outPlane = (byte*)dst;
            produced = ffmpeg.swr_convert(_swr, &outPlane, capacity, _frame->extended_data, _frame->nb_samples);
        }
        Check(produced, "convert sound");
        // The count is per channel: 1024 produced in stereo appends 2048 values. Leftovers from an
        // earlier, longer block are not copied.
        into.AddRange(_pcm.AsSpan(0, produced * channels));
    }

    private static double Seconds(AVFrame* frame, AVRational timeBase)
    {
        // FFmpeg's best estimate is used first, then the frame's own timestamp, then 0. With a
        // time base of 1/90000, 45000 becomes 0.5 seconds.
        var ts = frame->best_effort_timestamp != ffmpeg.AV_NOPTS_VALUE ? frame->best_effort_timestamp : frame->pts;
        return ts == ffmpeg.AV_NOPTS_VALUE ? 0 : ts * ffmpeg.av_q2d(timeBase);
    }

    /// <summary>
    /// The caller owns the returned context; on failure it is freed here, since no field refers to
    /// it yet.
    /// </summary>
    private static AVCodecContext* OpenCodec(AVCodec* codec, AVStream* stream, string path)
    {
        var ctx = ffmpeg.avcodec_alloc_context3(codec);
        if (ctx is null) throw new VideoDecodeException("The decoder could not allocate its state.");
        try
        {
            Check(ffmpeg.avcodec_parameters_to_context(ctx, stream->codecpar), $"read the codec settings of '{path}'");
            ctx->pkt_timebase = stream->time_base;
            // One thread: frames come out as soon as they go in, and 640x360 decodes in well under a millisecond.
            ctx->thread_count = 1;
            Check(ffmpeg.avcodec_open2(ctx, codec, null), $"open the decoder for '{path}'");
            return ctx;
        }
        catch
        {
            ffmpeg.avcodec_free_context(&ctx);
            throw;
        }
    }

    private static void Clear(Queue<nint> packets)
    {
        while (packets.Count > 0)
        {
            var p = (AVPacket*)packets.Dequeue();
            ffmpeg.av_packet_free(&p);
        }
    }

    /// <summary>
    /// Zero and positive codes pass, because some calls return a count or an index. A negative one
    /// is turned into FFmpeg's own error text.
    /// </summary>
    private static void Check(int code, string what)
    {
        if (code >= 0) return;
        var buffer = stackalloc byte[256];
        ffmpeg.av_strerror(code, buffer, 256);
        var text = Marshal.PtrToStringAnsi((nint)buffer) ?? code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        throw new VideoDecodeException($"Could not {what}: {text}.");
    }

    public void Dispose()
    {
        // A second call does nothing. The null tests below let it also clean up after a
        // constructor that failed halfway.
        if (_disposed) return;
        _disposed = true;
        Clear(_videoPackets);
        Clear(_audioPackets);
        if (_packet is not null) { var p = _packet; ffmpeg.av_packet_free(&p); _packet = null; }
        if (_frame is not null) { var f = _frame; ffmpeg.av_frame_free(&f); _frame = null; }
        if (_sws is not null) { ffmpeg.sws_freeContext(_sws); _sws = null; }
        if (_swr is not null) { var s = _swr; ffmpeg.swr_free(&s); _swr = null; }
        if (_video is not null) { var v = _video; ffmpeg.avcodec_free_context(&v); _video = null; }
        if (_audio is not null) { var a = _audio; ffmpeg.avcodec_free_context(&a); _audio = null; }
        if (_format is not null) { var fc = _format; ffmpeg.avformat_close_input(&fc); _format = null; }
    }
}
