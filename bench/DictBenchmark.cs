/*
 * Fills a Dict and a Dictionary with identical entries, once keyed by int and once by string, and
 * reads both with the same key sequence, so that within a category only the lookup differs. Setup
 * runs once and the read methods share the maps it made. Returning the sum or the hit count keeps
 * the reads from being optimised away.
 */
using Base;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>Reads of every key (plus as many misses) through <c>Dict</c>'s indexer against <c>Dictionary.TryGetValue</c>.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DictBenchmark
{
    private const int COUNT = 1000;

    private Dict<int, int> mIntDict = null!;
    private Dictionary<int, int> mIntMap = null!;
    private Dict<string, string> mTextDict = null!;
    private Dictionary<string, string> mTextMap = null!;
    private string[] mTextKeys = null!;

    [GlobalSetup]
    public void Setup()
    {
        mIntDict = new Dict<int, int>();
        mIntMap = new Dictionary<int, int>();
        mTextDict = new Dict<string, string>();
        mTextMap = new Dictionary<string, string>();
        mTextKeys = new string[COUNT * 2];
        // Only even int keys are stored, so reading 0 to 1999 alternates between hit and miss: key
        // 6 gives 3, key 7 is absent. The text keys hold 1000 hits followed by 1000 misses.
        for (int i = 0; i < COUNT; i++)
        {
            mIntDict.Add(i * 2, i);
            mIntMap.Add(i * 2, i);
            string key = "key_" + i;
            mTextDict.Add(key, key);
            mTextMap.Add(key, key);
            mTextKeys[i] = key;
            mTextKeys[COUNT + i] = "miss_" + i;
        }
    }

    [BenchmarkCategory("Int"), Benchmark]
    public long DictIntRead()
    {
        long sum = 0;
        Dict<int, int> d = mIntDict;
        // Half of these keys are absent, so the indexer has to return a value for them rather than
        // throw.
        for (int i = 0; i < COUNT * 2; i++) sum += d[i];
        return sum;
    }

    [BenchmarkCategory("Int"), Benchmark(Baseline = true)]
    public long DictionaryIntRead()
    {
        long sum = 0;
        Dictionary<int, int> d = mIntMap;
        for (int i = 0; i < COUNT * 2; i++)
        {
            // A miss sets v to 0, so the sum is 0 + 1 + ... + 999 = 499500.
            d.TryGetValue(i, out int v);
            sum += v;
        }
        return sum;
    }

    [BenchmarkCategory("String"), Benchmark]
    public int DictStringRead()
    {
        int found = 0;
        Dict<string, string> d = mTextDict;
        string[] keys = mTextKeys;
        for (int i = 0; i < keys.Length; i++)
        {
            // Stored values are the keys themselves and never null, so null can stand for a miss.
            if (d[keys[i]] is not null) found++;
        }
        return found;
    }

    [BenchmarkCategory("String"), Benchmark(Baseline = true)]
    public int DictionaryStringRead()
    {
        int found = 0;
        Dictionary<string, string> d = mTextMap;
        string[] keys = mTextKeys;
        for (int i = 0; i < keys.Length; i++)
        {
            d.TryGetValue(keys[i], out string? v);
            if (v is not null) found++;
        }
        return found;
    }
}
