using System.Runtime.CompilerServices;

namespace Framework;

/// <summary>
/// The lookup tables of <see cref="IllegalWordDetection"/>: one entry per character code with every per-character
/// fact packed into one integer (so a scan step costs one load), and an open-addressing set of the words whose
/// hash the scan builds up character by character, so a candidate is looked up without making a string.
/// </summary>
internal sealed class WordTable
{
    // Per character: bits 0-7 the positions it stands at (bit 7: position 7 or later), bits 8-15 the lengths
    // (bit min(8, L) - 1) of the words it starts, bits 16-23 the largest min(8, L) of those, bit 24 it ends a
    // word, bit 25 it is a separator. U+FFFF has an entry that stays empty.
    public const uint PositionMask = 0xFF;
    public const int LengthShift = 8;
    public const int StartShift = 16;
    public const uint EndBit = 1u << 24;
    public const uint SkipBit = 1u << 25;

    public const uint HashSeed = 2166136261;

    public readonly uint[] Info = new uint[65536];

    private char[] _pool = new char[1024];
    private int _poolUsed;
    private int[] _starts = new int[64];
    private int[] _lengths = new int[64];
    private int _count;
    private int[] _slots = new int[128]; // word index + 1; 0 is empty
    private uint[] _hashes = new uint[128];
    private int _shift = 32 - 7;

    public WordTable(string separators)
    {
        foreach (char c in separators) Info[c] |= SkipBit;
    }

    /// <summary>Length of the longest word held.</summary>
    public int MaxLength { get; private set; }

    public int Count => _count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Step(uint hash, char c) => (hash ^ c) * 16777619;

    /// <summary>Adds a word that is already lowered; false when it was there.</summary>
    public bool Add(string word)
    {
        int length = word.Length;
        for (int j = 0; j < length; j++) Mark(word[j], 1u << Math.Min(j, 7));
        int l = Math.Min(8, length);
        Mark(word[0], 1u << (l - 1 + LengthShift));
        uint start = (Info[word[0]] >> StartShift) & 0xFF;
        if (l > start) Mark(word[0], (uint)l << StartShift, 0xFFu << StartShift);
        Mark(word[length - 1], EndBit);

        uint hash = HashSeed;
        foreach (char c in word) hash = Step(hash, c);
        if (Contains(hash, word)) return false;
        Insert(hash, word);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Contains(uint hash, ReadOnlySpan<char> candidate)
    {
        int mask = _slots.Length - 1;
        int i = (int)((hash * 0x9E3779B9u) >> _shift);
        while (true)
        {
            int w = _slots[i];
            if (w == 0) return false;
            if (_hashes[i] == hash && _lengths[w - 1] == candidate.Length
                && candidate.SequenceEqual(new ReadOnlySpan<char>(_pool, _starts[w - 1], candidate.Length)))
                return true;
            i = (i + 1) & mask;
        }
    }

    // Letters are stored lowered; the capital's entry mirrors the small letter's so that scans need not fold
    // a character before looking it up.
    private void Mark(char c, uint bits, uint clear = 0)
    {
        Info[c] = (Info[c] & ~clear) | bits;
        if (c is >= 'a' and <= 'z') Info[c - 32] = (Info[c - 32] & ~clear) | bits;
    }

    private void Insert(uint hash, string word)
    {
        if ((_count + 1) * 2 > _slots.Length) Grow();
        if (_poolUsed + word.Length > _pool.Length) Array.Resize(ref _pool, Math.Max(_pool.Length * 2, _poolUsed + word.Length));
        if (_count == _starts.Length)
        {
            Array.Resize(ref _starts, _count * 2);
            Array.Resize(ref _lengths, _count * 2);
        }
        word.CopyTo(0, _pool, _poolUsed, word.Length);
        _starts[_count] = _poolUsed;
        _lengths[_count] = word.Length;
        _poolUsed += word.Length;
        _count++;
        Place(hash, _count);
        MaxLength = Math.Max(MaxLength, word.Length);
    }

    private void Place(uint hash, int wordPlusOne)
    {
        int mask = _slots.Length - 1;
        int i = (int)((hash * 0x9E3779B9u) >> _shift);
        while (_slots[i] != 0) i = (i + 1) & mask;
        _slots[i] = wordPlusOne;
        _hashes[i] = hash;
    }

    private void Grow()
    {
        int[] oldSlots = _slots;
        uint[] oldHashes = _hashes;
        _slots = new int[oldSlots.Length * 2];
        _hashes = new uint[oldSlots.Length * 2];
        _shift--;
        for (int i = 0; i < oldSlots.Length; i++)
            if (oldSlots[i] != 0) Place(oldHashes[i], oldSlots[i]);
    }
}
