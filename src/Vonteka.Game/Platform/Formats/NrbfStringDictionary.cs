using System.Formats.Nrbf;
using System.Numerics;
using System.Runtime.Serialization;
using System.Text;

namespace Vonteka.Platform;

/// <summary>
/// A string-to-string dictionary in the .NET Remoting Binary Format [MS-NRBF], both ways.
/// Writing follows, record for record, what the classic .NET binary formatter writes for a
/// <c>Dictionary&lt;string, string&gt;</c> with the default comparer, so classic readers load our
/// entries. Reading goes through System.Formats.Nrbf and accepts any writer's stream in which the
/// entries can be found under "KeyValuePairs".
/// </summary>
public static class NrbfStringDictionary
{
    /// <summary>RecordTypeEnumeration [MS-NRBF 2.1.2.1], the codes this unit writes.</summary>
    internal static class RecordTypeEnumeration
    {
        public const byte SerializedStreamHeader = 0;
        public const byte ClassWithId = 1;
        public const byte SystemClassWithMembersAndTypes = 4;
        public const byte BinaryObjectString = 6;
        public const byte BinaryArray = 7;
        public const byte MemberReference = 9;
        public const byte ObjectNull = 10;
        public const byte MessageEnd = 11;
    }

    /// <summary>BinaryTypeEnumeration [MS-NRBF 2.1.2.2].</summary>
    internal static class BinaryTypeEnumeration
    {
        public const byte Primitive = 0;
        public const byte String = 1;
        public const byte SystemClass = 3;
    }

    /// <summary>PrimitiveTypeEnumeration [MS-NRBF 2.1.2.3].</summary>
    internal static class PrimitiveTypeEnumeration
    {
        public const byte Int32 = 8;
    }

    /// <summary>BinaryArrayTypeEnumeration [MS-NRBF 2.4.1.1].</summary>
    internal static class BinaryArrayTypeEnumeration
    {
        public const byte Single = 0;
    }

    const string StringType = "System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    internal const string DictionaryClass = "System.Collections.Generic.Dictionary`2[[" + StringType + "],[" + StringType + "]]";
    internal const string ComparerClass = "System.Collections.Generic.GenericEqualityComparer`1[[" + StringType + "]]";
    internal const string PairClass = "System.Collections.Generic.KeyValuePair`2[[" + StringType + "],[" + StringType + "]]";

    internal const string VersionMember = "Version";
    internal const string ComparerMember = "Comparer";
    internal const string HashSizeMember = "HashSize";
    internal const string KeyValuePairsMember = "KeyValuePairs";
    internal const string KeyMember = "key";
    internal const string ValueMember = "value";

    /// <summary>
    /// Bucket counts a classic dictionary passes through as entries are added one by one: the first
    /// add makes 3 buckets, and a full dictionary grows to the classic prime at least twice its size.
    /// </summary>
    static readonly int[] ClassicBucketCounts =
    {
        3, 7, 17, 37, 89, 197, 431, 919, 1931, 4049, 8419, 17519, 36353, 75431, 156437, 324449,
        672827, 1395263, 2893249, 5999471,
    };

    /// <summary>
    /// The writer's whole working buffer: the records, then zero bytes up to the size of a memory
    /// buffer that starts at 256 bytes and doubles whenever it fills.
    /// </summary>
    public static byte[] Encode(IReadOnlyCollection<KeyValuePair<string, string>> entries)
    {
        var records = new MemoryStream();
        using (var output = new BinaryWriter(records, Encoding.UTF8, leaveOpen: true))
            new RecordWriter(output).WriteDictionary(entries);

        var buffer = new byte[Math.Max(256, BitOperations.RoundUpToPowerOf2((uint)records.Length))];
        records.GetBuffer().AsSpan(0, (int)records.Length).CopyTo(buffer);
        return buffer;
    }

    /// <summary>
    /// The entries of the dictionary at the root of an NRBF stream. Reading stops at the message end;
    /// whatever follows it is ignored. Throws <see cref="InvalidDataException"/> for anything else.
    /// </summary>
    public static Dictionary<string, string> Decode(byte[] payload)
    {
        try
        {
            return ReadEntries(NrbfDecoder.Decode(new MemoryStream(payload, writable: false)));
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or ArgumentException
                                      or IOException or InvalidOperationException or KeyNotFoundException
                                      or OverflowException or InvalidCastException)
        {
            throw new InvalidDataException($"not an NRBF stream: {e.Message}", e);
        }
    }

    static Dictionary<string, string> ReadEntries(SerializationRecord root)
    {
        if (root is not ClassRecord dictionary)
            throw new InvalidDataException("the NRBF root is not an object");
        // The classic writer leaves "KeyValuePairs" out of a dictionary that never held an entry.
        if (!dictionary.HasMember(KeyValuePairsMember))
            return dictionary.HasMember(HashSizeMember) ? new() : throw new InvalidDataException("the NRBF root has no \"KeyValuePairs\"");

        var entries = new Dictionary<string, string>();
        switch (dictionary.GetSerializationRecord(KeyValuePairsMember))
        {
            case null:
                return entries;
            case SZArrayRecord<SerializationRecord> pairs:
                foreach (SerializationRecord? record in pairs.GetArray(allowNulls: false))
                {
                    if (record is not ClassRecord pair
                        || pair.GetString(KeyMember) is not { } key
                        || pair.GetString(ValueMember) is not { } value)
                        throw new InvalidDataException("a key/value pair is not two texts");
                    if (!entries.TryAdd(key, value))
                        throw new InvalidDataException($"the key \"{key}\" appears twice");
                }
                return entries;
            default:
                throw new InvalidDataException("\"KeyValuePairs\" is not an array of pairs");
        }
    }

    /// <summary>
    /// The number of buckets the classic dictionary holds after its entries were added one by one;
    /// 0 for one that never held an entry, which classic readers take as "no entries".
    /// </summary>
    internal static int ClassicHashSize(int count)
    {
        if (count == 0)
            return 0;
        foreach (int size in ClassicBucketCounts)
            if (size >= count)
                return size;
        long grown = ClassicBucketCounts[^1];
        while (grown < count)
            grown = ClassicPrimeAtLeast(2 * grown);
        return (int)grown;
    }

    /// <summary>The classic rule past its prime table: the next odd prime p with p - 1 not a multiple of 101.</summary>
    static long ClassicPrimeAtLeast(long min)
    {
        for (long candidate = min | 1; ; candidate += 2)
            if (IsPrime(candidate) && (candidate - 1) % 101 != 0)
                return candidate;
    }

    static bool IsPrime(long odd)
    {
        for (long divisor = 3; divisor * divisor <= odd; divisor += 2)
            if (odd % divisor == 0)
                return false;
        return true;
    }

    /// <summary>
    /// Writes the records in the classic order. One id counter runs over every object as it is first
    /// met: the dictionary 1, its comparer 2, the pair array 3, then each pair and its two texts. Pairs
    /// are values inside the array and take the negative of their number; a text already written is
    /// only referenced again.
    /// </summary>
    sealed class RecordWriter(BinaryWriter output)
    {
        int lastId;
        readonly Dictionary<string, int> textIds = new(StringComparer.Ordinal);

        int NextId() => ++lastId;

        public void WriteDictionary(IReadOnlyCollection<KeyValuePair<string, string>> entries)
        {
            WriteHeader();

            output.Write(RecordTypeEnumeration.SystemClassWithMembersAndTypes);
            output.Write(NextId());
            output.Write(DictionaryClass);
            WriteMemberNames(VersionMember, ComparerMember, HashSizeMember, KeyValuePairsMember);
            output.Write(BinaryTypeEnumeration.Primitive);
            output.Write(BinaryTypeEnumeration.SystemClass);
            output.Write(BinaryTypeEnumeration.Primitive);
            output.Write(BinaryTypeEnumeration.SystemClass);
            output.Write(PrimitiveTypeEnumeration.Int32);
            output.Write(ComparerClass);
            output.Write(PrimitiveTypeEnumeration.Int32);
            output.Write(PairClass + "[]");

            // Member values: a dictionary built by adding its entries has changed once per entry.
            output.Write(entries.Count);
            int comparerId = WriteReferenceToNew();
            output.Write(ClassicHashSize(entries.Count));
            if (entries.Count == 0)
            {
                output.Write(RecordTypeEnumeration.ObjectNull);
                WriteComparer(comparerId);
            }
            else
            {
                int arrayId = WriteReferenceToNew();
                WriteComparer(comparerId);
                WritePairArray(arrayId, entries);
            }

            output.Write(RecordTypeEnumeration.MessageEnd);
        }

        void WriteHeader()
        {
            output.Write(RecordTypeEnumeration.SerializedStreamHeader);
            output.Write(1); // root id
            output.Write(-1); // header id
            output.Write(1); // major version
            output.Write(0); // minor version
        }

        void WriteComparer(int comparerId)
        {
            output.Write(RecordTypeEnumeration.SystemClassWithMembersAndTypes);
            output.Write(comparerId);
            output.Write(ComparerClass);
            WriteMemberNames();
        }

        void WritePairArray(int arrayId, IReadOnlyCollection<KeyValuePair<string, string>> entries)
        {
            output.Write(RecordTypeEnumeration.BinaryArray);
            output.Write(arrayId);
            output.Write(BinaryArrayTypeEnumeration.Single);
            output.Write(1); // rank
            output.Write(entries.Count);
            output.Write(BinaryTypeEnumeration.SystemClass);
            output.Write(PairClass);

            int pairMetadataId = 0;
            foreach ((string key, string value) in entries)
            {
                int pairId = -NextId();
                if (pairMetadataId == 0)
                {
                    WritePairClass(pairId);
                    pairMetadataId = pairId;
                }
                else
                {
                    output.Write(RecordTypeEnumeration.ClassWithId);
                    output.Write(pairId);
                    output.Write(pairMetadataId);
                }
                WriteText(key);
                WriteText(value);
            }
        }

        void WritePairClass(int pairId)
        {
            output.Write(RecordTypeEnumeration.SystemClassWithMembersAndTypes);
            output.Write(pairId);
            output.Write(PairClass);
            WriteMemberNames(KeyMember, ValueMember);
            output.Write(BinaryTypeEnumeration.String);
            output.Write(BinaryTypeEnumeration.String);
        }

        void WriteMemberNames(params string[] names)
        {
            output.Write(names.Length);
            foreach (string name in names)
                output.Write(name);
        }

        void WriteText(string text)
        {
            if (textIds.TryGetValue(text, out int firstId))
            {
                WriteReference(firstId);
                return;
            }
            int id = NextId();
            textIds.Add(text, id);
            output.Write(RecordTypeEnumeration.BinaryObjectString);
            output.Write(id);
            output.Write(text);
        }

        int WriteReferenceToNew()
        {
            int id = NextId();
            WriteReference(id);
            return id;
        }

        void WriteReference(int id)
        {
            output.Write(RecordTypeEnumeration.MemberReference);
            output.Write(id);
        }
    }
}
