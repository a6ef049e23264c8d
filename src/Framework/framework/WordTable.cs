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
    // word, bit 25 it is a separator, bits 26-30 its own hash as a second character (fixed, so the scan need not
    // compute it); bits 32-63 one bit per hashed second character of the words it starts, which rejects most
    // candidates without touching more memory. U+FFFF stands in no word and is no separator.
    public const ulong PositionMask = 0xFF;
    public const int LengthShift = 8;
    public const ulong SingleBit = 1UL << LengthShift; // a word of one character
    public const int StartShift = 16;
    public const ulong EndBit = 1UL << 24;
    public const ulong SkipBit = 1UL << 25;
    public const int FollowShift = 26;
    public const int SecondShift = 32;

    public const uint HashSeed = 2166136261;

    public readonly ulong[] Info = new ulong[65536];

    // Two bits per hashed candidate, read with one load: PrefixMark when some word of two characters or more
    // starts with a candidate of that hash, WordMark when a word has it. A clear PrefixMark proves the scan can
    // stop extending the candidate; the word set itself is probed only under a WordMark.
    public const int PrefixMark = 1;
    public const int WordMark = 2;
    private const int MarkBits = 19;
    private readonly ulong[] _marks = new ulong[(1 << MarkBits) / 32];

    // Latin words, looked up exactly by their first letters (a to z, either case, as 0 to 25): one bit per triple
    // of letters a word begins with (index l0*676 + l1*26 + l2); from LatinPairBase one per pair that is a whole
    // word; from LatinPairOpenBase one per pair that begins a longer word whose third character is no letter; from
    // LatinOpenBase one per letter that begins a word whose second character is no letter. What a candidate's
    // first three characters fail here, no word can begin with.
    public const int LatinPairBase = 26 * 26 * 26;
    public const int LatinPairOpenBase = LatinPairBase + 26 * 26;
    public const int LatinOpenBase = LatinPairOpenBase + 26 * 26;
    public readonly ulong[] Latin = new ulong[(LatinOpenBase + 26 + 63) / 64];

    private char[] _pool = new char[1024];
    private int _poolUsed;
    private int _count;
    // Open addressing; a slot with length 0 is empty. Hash, place and length side by side: one cache line per probe.
    private Slot[] _slots = new Slot[128];
    private int _shift = 32 - 7;

    private struct Slot
    {
        public uint Hash;
        public int Start;
        public int Length;
    }

    public WordTable(string separators)
    {
        foreach (char c in separators) Info[c] |= SkipBit;
        for (int c = 0; c < Info.Length; c++)
            Info[c] |= (ulong)SecondBit(c is >= 'A' and <= 'Z' ? (char)(c + 32) : (char)c) << FollowShift;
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
        for (int j = 0; j < length; j++) Mark(word[j], 1UL << Math.Min(j, 7));
        int l = Math.Min(8, length);
        Mark(word[0], 1UL << (l - 1 + LengthShift));
        ulong start = (Info[word[0]] >> StartShift) & 0xFF;
        if ((ulong)l > start) Mark(word[0], (ulong)l << StartShift, 0xFFUL << StartShift);
        if (length > 1) Mark(word[0], 1UL << (SecondShift + SecondBit(word[1])));
        Mark(word[length - 1], EndBit);
        if (length >= 2 && IsLatin(word[0]))
        {
            if (!IsLatin(word[1])) SetBit(Latin, LatinOpenBase + (word[0] - 'a'));
            else
            {
                int pair = (word[0] - 'a') * 26 + (word[1] - 'a');
                if (length == 2) SetBit(Latin, LatinPairBase + pair);
                else if (IsLatin(word[2])) SetBit(Latin, pair * 26 + (word[2] - 'a'));
                else SetBit(Latin, LatinPairOpenBase + pair);
            }
        }

        uint hash = Step(HashSeed, word[0]);
        for (int j = 1; j < length; j++)
        {
            hash = Step(hash, word[j]);
            SetMark(hash, PrefixMark);
        }
        if (Contains(hash, word)) return false;
        SetMark(hash, WordMark);
        Insert(hash, word);
        return true;
    }

    /// <summary>The marks (<see cref="PrefixMark"/>, <see cref="WordMark"/>) of candidates with this hash.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Marks(uint hash)
    {
        uint i = MarkIndex(hash);
        return (int)(_marks[i >> 5] >> (int)((i & 31) * 2)) & 3;
    }

    private void SetMark(uint hash, int mark)
    {
        uint i = MarkIndex(hash);
        _marks[i >> 5] |= (ulong)mark << (int)((i & 31) * 2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint MarkIndex(uint hash) => (hash * 0x85EBCA6Bu) >> (32 - MarkBits);

    /// <summary>Whether the candidate of this hash is a word; the mark answers most candidates alone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsWord(uint hash, ReadOnlySpan<char> candidate) => (Marks(hash) & WordMark) != 0 && Contains(hash, candidate);

    /// <summary>Whether the set holds the candidate (of this hash).</summary>
    public bool Contains(uint hash, ReadOnlySpan<char> candidate)
    {
        Slot[] slots = _slots;
        int mask = slots.Length - 1;
        int i = (int)((hash * 0x9E3779B9u) >> _shift);
        while (true)
        {
            ref Slot slot = ref slots[i];
            if (slot.Length == 0) return false;
            if (slot.Hash == hash && slot.Length == candidate.Length
                && candidate.SequenceEqual(new ReadOnlySpan<char>(_pool, slot.Start, slot.Length)))
                return true;
            i = (i + 1) & mask;
        }
    }

    // Letters are stored lowered; the capital's entry mirrors the small letter's so that scans need not fold
    // a character before looking it up.
    private static bool IsLatin(char c) => c is >= 'a' and <= 'z';

    private static void SetBit(ulong[] bits, int i) => bits[i >> 6] |= 1UL << i;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int SecondBit(char c) => (int)((c * 0x9E3779B1u) >> 27);

    private void Mark(char c, ulong bits, ulong clear = 0)
    {
        Info[c] = (Info[c] & ~clear) | bits;
        if (c is >= 'a' and <= 'z') Info[c - 32] = (Info[c - 32] & ~clear) | bits;
    }

    private void Insert(uint hash, string word)
    {
        if ((_count + 1) * 2 > _slots.Length) Grow();
        if (_poolUsed + word.Length > _pool.Length) Array.Resize(ref _pool, Math.Max(_pool.Length * 2, _poolUsed + word.Length));
        word.CopyTo(0, _pool, _poolUsed, word.Length);
        Place(new Slot { Hash = hash, Start = _poolUsed, Length = word.Length });
        _poolUsed += word.Length;
        _count++;
        MaxLength = Math.Max(MaxLength, word.Length);
    }

    private void Place(Slot entry)
    {
        int mask = _slots.Length - 1;
        int i = (int)((entry.Hash * 0x9E3779B9u) >> _shift);
        while (_slots[i].Length != 0) i = (i + 1) & mask;
        _slots[i] = entry;
    }

    private void Grow()
    {
        Slot[] old = _slots;
        _slots = new Slot[old.Length * 2];
        _shift--;
        foreach (Slot entry in old)
            if (entry.Length != 0) Place(entry);
    }
}
