/*
 * Takes one well-formed bundle from BundleFixture, damages a copy of it and checks how Bundle
 * reacts. Damage comes in two layers: raw edits and truncations, which the hashes or size checks
 * must catch, and edits made through BundleFixture.PatchTable, which rehashes the table so that
 * the field checks behind the hash are reached. Most cases write the damaged bytes to a temporary
 * folder and go through OpenAndTakeAll, which reduces an attempt to a failure message or null.
 * Tests that measure memory compare the thread's allocation counter before and after the load.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Bundles;

/// <summary>Damaged bundles must fail to open or to yield an asset with a <see cref="BundleFormatException"/>
/// naming the file, or yield the right bytes; never another exception, wrong bytes or a huge allocation.</summary>
public sealed class BundleDamageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and its own
    /// good bytes, and Dispose removes the folder afterwards.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("damage");
    readonly byte[] good = BundleFixture.Build();

    public void Dispose() => dir.Delete(recursive: true);

    string Write(byte[] bytes, string name = "damaged.ab")
    {
        string path = Path.Combine(dir.FullName, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Opens the file and takes every asset; returns the failure message or null when all came out right.</summary>
    string? OpenAndTakeAll(string path)
    {
        Bundle bundle;
        // A failure here means the header or table was refused. The file path is checked both as a
        // property and as the message prefix, so callers can rely on either.
        try { bundle = Bundle.LoadFromFile(path); }
        catch (BundleFormatException e)
        {
            Assert.Equal(path, e.File);
            Assert.StartsWith($"bundle {path}: ", e.Message);
            return e.Message;
        }
        try
        {
            // Once the bundle opens, its names must match exactly, because damage to the table
            // should already have stopped the load.
            Assert.Equal(BundleFixture.Assets.Select(a => a.Name), bundle.AssetNames);
            string? failure = null;
            foreach (var (name, _, bytes, _) in BundleFixture.Assets)
            {
                // A failing asset doesn't end the loop: the remaining ones must still yield their
                // right bytes or fail with the same exception type. Only the first message is
                // kept, which is the one Bad_fields_are_named_in_the_error inspects.
                try { Assert.Equal(bytes, bundle.LoadAssetBytes(name)); }
                catch (BundleFormatException e)
                {
                    Assert.Equal(path, e.File);
                    failure ??= e.Message;
                }
            }
            return failure;
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void Every_truncation_fails_cleanly()
    {
        string path = Path.Combine(dir.FullName, "truncated.ab");
        // Runs from an empty file up to one byte short of the whole. The last asset isn't empty,
        // so even the final missing byte cuts into a payload.
        for (int length = 0; length < good.Length; length++)
        {
            File.WriteAllBytes(path, good[..length]);
            Assert.NotNull(OpenAndTakeAll(path));
        }
    }

    [Fact]
    public void Hundreds_of_random_mutations_fail_cleanly_or_yield_the_right_bytes()
    {
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        var random = new Random(12345);
        string path = Path.Combine(dir.FullName, "mutated.ab");
        int failed = 0;
        for (int round = 0; round < 600; round++)
        {
            var bytes = (byte[])good.Clone();
            int flips = 1 + random.Next(4);
            // The XOR value is 1 to 255, never 0, so one flip is sure to change the byte it hits.
            for (int i = 0; i < flips; i++) bytes[random.Next(bytes.Length)] ^= (byte)(1 + random.Next(255));
            File.WriteAllBytes(path, bytes);
            if (OpenAndTakeAll(path) != null) failed++;
        }
        // Every changed byte lies in the header, the hashed table or a hashed payload.
        Assert.Equal(600, failed);
    }

    [Fact]
    public void Mutations_behind_a_valid_table_hash_fail_cleanly_too()
    {
        var random = new Random(777);
        string path = Path.Combine(dir.FullName, "patched.ab");
        // The fixture's four names take 118 bytes and each entry adds 60, so the table is 358
        // bytes long and ends at offset 406.
        int tableEnd = BundleFixture.HeaderSize + BundleFixture.TableLength(good);
        for (int round = 0; round < 300; round++)
        {
            var bytes = BundleFixture.PatchTable(good, b =>
            {
                // Picks one bit between offsets 48 and 405. The header stays untouched, so
                // PatchTable still reads the right table length when it rehashes.
                int at = BundleFixture.HeaderSize + random.Next(tableEnd - BundleFixture.HeaderSize);
                b[at] ^= (byte)(1 << random.Next(8));
            });
            File.WriteAllBytes(path, bytes);
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var bundle = Bundle.LoadFromFile(path);
                foreach (var name in bundle.AssetNames)
                {
                    // The flipped bit may have changed a name. FirstOrDefault then gives a default
                    // tuple whose Name is null, and there are no known bytes to compare with. A
                    // refused load is also accepted; only wrong bytes under a known name fail.
                    var original = BundleFixture.Assets.FirstOrDefault(a => a.Name == name);
                    if (bundle.TryLoadAssetBytes(name, out var got, out _) && original.Name != null)
                        Assert.Equal(original.Bytes, got);
                }
                bundle.Unload(true);
            }
            catch (BundleFormatException e) { Assert.Equal(path, e.File); }
            // The counter is cumulative and unaffected by collections, so it shows a large buffer
            // even if that was freed at once. The limit is 64 MiB, while the whole fixture is only
            // a few kilobytes.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20, $"round {round} allocated too much");
        }
    }

    /// <summary>
    /// Entry 0 is stored raw with 700 bytes, so 699 contradicts its stored length. Entry 1 is
    /// compressed from 900 bytes: 1L &lt;&lt; 40 exceeds what an array can hold, but 1L &lt;&lt; 30
    /// doesn't, so that claim is only disproved by decompressing, which must not allocate the
    /// claimed gigabyte first.
    /// </summary>
    public static TheoryData<string, int, int, long, string> FieldCases => new()
    {
        // entry, field, width, value, expected message part
        { "offset before the payload area", 0, 2, 3, "outside the payload area" },
        { "offset past the end", 0, 2, 1L << 40, "outside the payload area" },
        { "stored length past the end", 0, 10, 1L << 40, "past the end of the file" },
        { "negative stored length", 1, 10, -5, "past the end of the file" },
        { "raw length differs from stored", 0, 18, 699, "differs from its stored length" },
        { "length beyond any array", 1, 18, 1L << 40, "impossible length" },
        { "huge claimed length of compressed data", 1, 18, 1L << 30, "decompresses to" },
        { "unknown kind", 2, 0, 200, "unknown asset kind 200" },
        { "unknown storage", 2, 1, 7, "unknown storage 7" },
    };

    [Theory]
    [MemberData(nameof(FieldCases))]
    public void Bad_fields_are_named_in_the_error(string what, int entry, int field, long value, string expected)
    {
        var bytes = BundleFixture.PatchTable(good, b =>
        {
            int at = BundleFixture.FieldOffset(b, entry, field);
            // Kind and storage are single bytes; the offset and the two lengths are 64-bit
            // little-endian values.
            if (field <= 1) b[at] = (byte)value;
            else BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(at), value);
        });
        string path = Write(bytes);
        long before = GC.GetAllocatedBytesForCurrentThread();
        string? message = OpenAndTakeAll(path);
        Assert.True(message != null, what);
        Assert.Contains(expected, message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20, $"{what}: allocated too much");
    }

    /// <summary>
    /// Each case overwrites one header byte without rehashing. Bytes 12 to 15 hold the table length
    /// in little-endian order, 0x166 in the good file: 0x7F at 15 makes it about two billion, while
    /// 0x10 at 13 makes it 0x1066, or 4198, which is longer than the file. Offset 20 lies within
    /// the stored table hash.
    /// </summary>
    [Theory]
    [InlineData(0, 0x00, "wrong magic")]
    [InlineData(4, 0x02, "format version 2")]
    [InlineData(6, 0x01, "reserved")]
    [InlineData(15, 0x7F, "larger than")]
    [InlineData(13, 0x10, "past the end of the file")]
    [InlineData(11, 0x01, "cannot fit")]
    [InlineData(20, 0x01, "damaged table")]
    public void Bad_headers_fail_to_open_with_the_reason(int at, byte value, string expected)
    {
        var bytes = (byte[])good.Clone();
        bytes[at] = value;
        var e = Assert.Throws<BundleFormatException>(() => Bundle.LoadFromFile(Write(bytes)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_damaged_payload_fails_only_for_its_own_asset()
    {
        var bytes = (byte[])good.Clone();
        bytes[^5] ^= 0x40;   // inside the last payload
        // Opening succeeds because payloads are checked only when their asset is taken, so one bad
        // payload leaves the others usable.
        var bundle = Bundle.LoadFromFile(Write(bytes));
        var last = BundleFixture.Assets[^1];
        Assert.Equal(BundleFixture.Assets[0].Bytes, bundle.LoadAssetBytes(BundleFixture.Assets[0].Name));
        var e = Assert.Throws<BundleFormatException>(() => bundle.LoadAssetBytes(last.Name));
        Assert.Contains(last.Name, e.Message);
        bundle.Unload(false);
    }

    [Fact]
    public void A_duplicate_name_in_the_table_is_refused()
    {
        var writer = new BundleWriter();
        // The writer itself refuses duplicates, so two names of equal length that differ in one
        // letter are written and then made equal.
        writer.Add("aaaa", AssetKind.Bytes, [1]);
        writer.Add("aaab", AssetKind.Bytes, [2]);
        var bytes = BundleFixture.PatchTable(writer.ToArray(), b =>
        {
            // FieldOffset points just past the name, so going back four bytes gives its start.
            // Entry 1 begins at 112 and its name at 114; the byte at 117 turns from b to a.
            int second = BundleFixture.FieldOffset(b, 1, 0) - 4;
            b[second + 3] = (byte)'a';
        });
        var e = Assert.Throws<BundleFormatException>(() => Bundle.LoadFromFile(Write(bytes)));
        Assert.Contains("appears twice", e.Message);
    }
}
