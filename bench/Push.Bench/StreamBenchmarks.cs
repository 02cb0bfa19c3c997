/*
 * Setup encodes the whole event stream once as UTF-8; each run then feeds it in slices to a new
 * parser and returns the event total.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Halvoren.App.Platform;
using Halvoren.App.Push;

namespace Halvoren.Push.Bench;

/// <summary>Reading a stream of 100 notification events as it arrives in 8 KiB reads.</summary>
[MemoryDiagnoser]
public class StreamBenchmarks
{
    private byte[] _stream = [];
    private readonly List<StreamEvent> _events = new(128);

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder();
        for (var i = 1; i <= 100; i++)
        {
            sb.Append("id: 0123456789abcdef-").Append(i).Append("\nevent: notification\ndata: ")
              .Append("{\"id\":\"0123456789abcdef-").Append(i)
              .Append("\",\"title\":\"Nueva guía para pacientes\",\"text\":\"Ya puede compartir la guía de cuidados después de una extracción dental con sus pacientes.\",\"url\":null,\"sentAt\":\"2026-12-22T10:00:00.000Z\"}\n\n");
            // A line starting with a colon is a comment in the event-stream format; ten are mixed
            // in.
            if (i % 10 == 0) sb.Append(": \n\n");
        }
        _stream = Encoding.UTF8.GetBytes(sb.ToString());
    }

    [Benchmark]
    public int Parse100Events()
    {
        var parser = new EventStreamParser();
        var count = 0;
        // Slices are cut at fixed byte offsets, so an event can straddle two feeds and one parser
        // must serve the whole loop.
        for (var i = 0; i < _stream.Length; i += 8192)
        {
            // Without this, events from earlier slices would be counted again.
            _events.Clear();
            parser.Feed(_stream.AsSpan(i, Math.Min(8192, _stream.Length - i)), _events);
            count += _events.Count;
        }
        return count;
    }
}
