using BenchmarkDotNet.Attributes;

namespace Bench;

[MemoryDiagnoser]
public class SmokeBench
{
    private int m_Value = 1;

    [Benchmark]
    public int Add() => m_Value + 1;
}
