/*
 * Measures Protobuf encoding and decoding of one snapshot per protocol. Setup builds the message
 * and its encoded bytes once, so the benchmarks share fixed input and pay only for the coding
 * itself.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Lumo.GrpcTestServers;

namespace Lumo.Bench.Protocols;

/// <summary>Encode and decode of a full game snapshot: Tarvelle with 6 players and 52 lands, Skarnet and Velune full tables.</summary>
[MemoryDiagnoser]
public class MessageCodingBench
{
    private IMessage _snapshot = null!;
    private byte[] _bytes = [];
    private byte[] _buffer = [];

    [Params("tarvelle", "skarnet", "velune")]
    public string Protocol { get; set; } = "tarvelle";

    [GlobalSetup]
    public void Setup()
    {
        _snapshot = Protocol switch
        {
            "tarvelle" => GameSnapshots.Tarvelle(players: 6, lands: 52),
            "skarnet" => GameSnapshots.Skarnet(),
            _ => GameSnapshots.Velune(),
        };
        _bytes = _snapshot.ToByteArray();
        _buffer = new byte[_bytes.Length];
        Console.WriteLine("// " + Protocol + " snapshot: " + _bytes.Length + " bytes");
    }

    [Benchmark]
    public byte[] Encode()
    {
        return _snapshot.ToByteArray();
    }

    [Benchmark]
    public int EncodeIntoBuffer()
    {
        // WriteTo on a span needs a length equal to the encoded size and throws otherwise, so the
        // size calculation is part of the measured cost.
        int size = _snapshot.CalculateSize();
        _snapshot.WriteTo(_buffer.AsSpan(0, size));
        return size;
    }

    [Benchmark]
    public IMessage Decode()
    {
        // The field is typed as IMessage, so the parser comes from the message's descriptor.
        return _snapshot.Descriptor.Parser.ParseFrom(_bytes);
    }
}
