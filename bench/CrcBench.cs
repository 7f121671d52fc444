using System;
using BenchmarkDotNet.Attributes;
using Nemora;

namespace Bench;

/// <summary>
/// CRC-32 over 64 MiB in memory: the framework's incremental CRC, the standard library's Crc32.Append over the same
/// bytes (the plain alternative) and the raw-register slicing-by-4 path.
/// </summary>
[MemoryDiagnoser]
public class CrcBench
{
    private const int SIZE = 64 * 1024 * 1024;

    private readonly CRC32 m_Crc = new();
    private readonly System.IO.Hashing.Crc32 m_Plain = new();
    private byte[] m_Data = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        m_Data = new byte[SIZE];
        new Random(7).NextBytes(m_Data);
    }

    [Benchmark(Baseline = true)]
    public uint PlainCrc32Append()
    {
        m_Plain.Reset();
        m_Plain.Append(m_Data);
        return m_Plain.GetCurrentHashAsUInt32();
    }

    [Benchmark]
    public uint Crc32Update()
    {
        m_Crc.Reset();
        m_Crc.Update(m_Data, SIZE);
        return m_Crc.Final();
    }

    [Benchmark]
    public uint RawRegisterGetCRC32() => ~CRC32.GetCRC32(0xFFFFFFFFu, m_Data, SIZE);
}
