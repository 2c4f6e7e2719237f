/*
 * Times sequence, string and list helpers on small inputs that each class builds once in its
 * setup. The methods return a sum, a count or a string, which forces lazy sequences to run to
 * their end and keeps the work from being optimised away. Within a class the methods get the same
 * input and equivalent lambdas.
 */
using BenchmarkDotNet.Attributes;

namespace Expora.Benchmarks.Utils;

// Each class sets one helper against its .NET peer (the baseline), so the Ratio column reads helper / peer.

[MemoryDiagnoser]
public class CombineVsZip
{
    private int[] left = [];
    private int[] right = [];

    [GlobalSetup]
    public void Setup()
    {
        left = Enumerable.Range(0, 1000).ToArray();
        // Mirrors left, so the sum of i * (999 - i) is 166,167,000, which fits an int.
        right = Enumerable.Range(0, 1000).Reverse().ToArray();
    }

    [Benchmark(Baseline = true)]
    public int EnumerableZip()
    {
        var sum = 0;
        foreach (var x in Enumerable.Zip(left, right, static (a, b) => a * b)) sum += x;
        return sum;
    }

    [Benchmark]
    public int Combine()
    {
        var sum = 0;
        foreach (var x in SequenceEx.Combine(left, right, static (a, b) => a * b)) sum += x;
        return sum;
    }

    [Benchmark]
    public int Zip()
    {
        var sum = 0;
        foreach (var x in SequenceEx.Zip(left, right, static (a, b) => a * b)) sum += x;
        return sum;
    }
}

[MemoryDiagnoser]
public class DistinctVsDistinctBy
{
    private int[] source = [];

    /// <summary>
    /// 7 and 250 share no factor, so each value from 0 to 249 occurs four times; keying by x % 100
    /// then leaves 100 elements.
    /// </summary>
    [GlobalSetup]
    public void Setup() => source = Enumerable.Range(0, 1000).Select(i => i * 7 % 250).ToArray();

    [Benchmark(Baseline = true)]
    public int DistinctBy()
    {
        var sum = 0;
        foreach (var x in Enumerable.DistinctBy(source, static x => x % 100)) sum += x;
        return sum;
    }

    [Benchmark]
    public int DistinctByKey()
    {
        var sum = 0;
        foreach (var x in SequenceEx.Distinct(source, static x => x % 100)) sum += x;
        return sum;
    }
}

[MemoryDiagnoser]
public class TakeUntilVsTakeWhile
{
    private int[] source = [];

    [GlobalSetup]
    public void Setup() => source = Enumerable.Range(0, 1000).ToArray();

    [Benchmark(Baseline = true)]
    public int TakeWhileNegated()
    {
        var sum = 0;
        // The negated test first fails at 900, so 0 to 899 are summed, giving 404,550, and 901
        // onwards is not read.
        foreach (var x in Enumerable.TakeWhile(source, static x => !(x >= 900))) sum += x;
        return sum;
    }

    [Benchmark]
    public int TakeUntil()
    {
        var sum = 0;
        foreach (var x in SequenceEx.TakeUntil(source, static x => x >= 900)) sum += x;
        return sum;
    }
}

[MemoryDiagnoser]
public class ToStringPrettyVsJoin
{
    private List<int> source = [];

    [GlobalSetup]
    public void Setup() => source = Enumerable.Range(0, 200).ToList();

    [Benchmark(Baseline = true)]
    public string StringJoin() => string.Join(", ", source);

    [Benchmark]
    public string ToStringPretty() => StringEx.ToStringPretty(source, ", ");
}

[MemoryDiagnoser]
public class RemoveDuplicatesVsDistinctByToList
{
    private string[] source = [];

    [GlobalSetup]
    public void Setup() => source = Enumerable.Range(0, 1000).Select(i => "item" + (i % 300)).ToArray();

    /// <summary>
    /// The key is coarser than the string: item10 and item20 both give 6 * 31 + 48 = 234. The 300
    /// distinct strings share 30 keys, ten last digits for each of three lengths.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int DistinctByToList() => Enumerable.DistinctBy(source, static s => s.Length * 31 + s[^1]).ToList().Count;

    [Benchmark]
    public int RemoveDuplicates() => ListEx.RemoveDuplicates(source, static s => s.Length * 31 + s[^1]).Count;
}

[MemoryDiagnoser]
public class ForEachVsLoop
{
    private List<int> list = [];
    private int sum;
    private Action<int> add = null!;

    [GlobalSetup]
    public void Setup()
    {
        list = Enumerable.Range(0, 1000).ToList();
        // Adds into the field, so both methods must zero it first or totals carry over between
        // calls. Creating the delegate here keeps its allocation out of the measurement.
        add = x => sum += x;
    }

    [Benchmark(Baseline = true)]
    public int ForeachLoop()
    {
        sum = 0;
        // Calls the same delegate as the helper does, so only the iteration differs.
        foreach (var x in list) add(x);
        return sum;
    }

    [Benchmark]
    public int ForEach()
    {
        sum = 0;
        EnumerableEx.ForEach(list, add);
        return sum;
    }
}
