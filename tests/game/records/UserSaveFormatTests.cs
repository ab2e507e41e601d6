/*
 * Checks the User save encoding from three sides: the platform's NRBF decoder, a byte list written
 * by hand, and UserSaveFormat's own Decode. The nested Nrbf builder chains records into nearly
 * valid streams, which ForeignInputs hands to the refusal test. One test ties the builder to the
 * encoder, so each variant is wrong only in the way its label says. The truncation and damage
 * tests hold Decode to one contract: SaveFileFormatException is the only exception it may throw on
 * bad bytes.
 */
using System.Formats.Nrbf;
using System.Text;

namespace Dipole.Tests.Game.Records;

public class UserSaveFormatTests
{
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(7, true, false)]
    [InlineData(1, false, true)]
    [InlineData(int.MaxValue, true, true)]
    [InlineData(int.MinValue, false, false)]
    public void Encoded_record_is_read_by_the_platform_decoder_as_class_User(int games, bool ad, bool feedback)
    {
        byte[] bytes = UserSaveFormat.Encode(new User(games, ad, feedback));

        using var stream = new MemoryStream(bytes);
        // leaveOpen keeps the stream usable after decoding; otherwise reading stream.Position
        // below would throw on a disposed stream.
        SerializationRecord root = NrbfDecoder.Decode(stream, leaveOpen: true);
        ClassRecord record = Assert.IsAssignableFrom<ClassRecord>(root);
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, record.RecordType);
        Assert.Equal("User", record.TypeName.FullName);
        Assert.Equal("Dipole", record.TypeName.AssemblyName?.FullName);
        Assert.Equal(new[] { "gamesPlayed", "hasSeenAd", "hasSeenFeedback" }, record.MemberNames.ToArray());
        Assert.Equal(games, record.GetInt32("gamesPlayed"));
        Assert.Equal(ad, record.GetBoolean("hasSeenAd"));
        Assert.Equal(feedback, record.GetBoolean("hasSeenFeedback"));
        // Ending exactly at the length shows that the decoder consumed the whole encoding, with
        // nothing left after the end record.
        Assert.Equal(bytes.Length, stream.Position);

        User back = UserSaveFormat.Decode(bytes);
        Assert.Equal((games, ad, feedback), (back.gamesPlayed, back.hasSeenAd, back.hasSeenFeedback));
    }

    [Fact]
    public void Layout_is_the_documented_byte_sequence()
    {
        // Written out by hand from the MS-NRBF record layouts, independent of the encoder.
        var expected = new List<byte>();
        expected.AddRange(new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 }); // header
        expected.AddRange(new byte[] { 12, 2, 0, 0, 0, 6 }); // BinaryLibrary id 2
        expected.AddRange(Encoding.ASCII.GetBytes("Dipole"));
        expected.AddRange(new byte[] { 5, 1, 0, 0, 0, 4 }); // ClassWithMembersAndTypes id 1
        expected.AddRange(Encoding.ASCII.GetBytes("User"));
        // The first four bytes are the member count, 3, in little-endian order; the 11 is already
        // the length prefix of "gamesPlayed". The 9 and 15 further down are the prefixes of the
        // other two names.
        expected.AddRange(new byte[] { 3, 0, 0, 0, 11 });
        expected.AddRange(Encoding.ASCII.GetBytes("gamesPlayed"));
        expected.Add(9);
        expected.AddRange(Encoding.ASCII.GetBytes("hasSeenAd"));
        expected.Add(15);
        expected.AddRange(Encoding.ASCII.GetBytes("hasSeenFeedback"));
        expected.AddRange(new byte[] { 0, 0, 0, 8, 1, 1, 2, 0, 0, 0 }); // primitive Int32, Boolean, Boolean; library 2
        expected.AddRange(new byte[] { 0x2A, 0, 0, 0, 1, 0 }); // 42, true, false
        expected.Add(11); // MessageEnd

        Assert.Equal(expected.ToArray(), UserSaveFormat.Encode(new User(42, true, false)));
    }

    public static TheoryData<string, byte[]> ForeignInputs()
    {
        // The fixed seed yields the same 200 bytes on each run, so a failure can be repeated.
        var rng = new Random(1234);
        byte[] noise = new byte[200];
        rng.NextBytes(noise);
        // The header is one record-type byte and four Int32 values, 1 + 4 × 4 = 17 bytes, so the
        // noise starts exactly where the next record would.
        byte[] noiseWithHeader = UserSaveFormat.Encode(new User()).Take(17).Concat(noise).ToArray();

        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "random bytes", noise },
            { "header then random bytes", noiseWithHeader },
            { "text file", Encoding.UTF8.GetBytes("gamesPlayed=3\n") },
            { "string record", Nrbf.Header().StringRecord(1, "hello").End() },
            { "class of another name", Nrbf.Header().Library().Class("Player", Nrbf.StandardMembers).End() },
            {
                "members in another order",
                Nrbf.Header().Library().Class("User", new[] { Nrbf.Bool("hasSeenAd", true), Nrbf.Int("gamesPlayed", 3), Nrbf.Bool("hasSeenFeedback", false) }).End()
            },
            {
                "a member too many",
                Nrbf.Header().Library().Class("User", Nrbf.StandardMembers.Append(Nrbf.Int("coins", 9)).ToArray()).End()
            },
            {
                "a member missing",
                Nrbf.Header().Library().Class("User", Nrbf.StandardMembers.Take(2).ToArray()).End()
            },
            {
                "gamesPlayed stored as Int64",
                Nrbf.Header().Library().Class("User", new[] { Nrbf.Long("gamesPlayed", 3), Nrbf.Bool("hasSeenAd", true), Nrbf.Bool("hasSeenFeedback", false) }).End()
            },
            {
                "hasSeenAd stored as Int32",
                Nrbf.Header().Library().Class("User", new[] { Nrbf.Int("gamesPlayed", 3), Nrbf.Int("hasSeenAd", 1), Nrbf.Bool("hasSeenFeedback", false) }).End()
            },
            { "no end record", Nrbf.Header().Library().Class("User", Nrbf.StandardMembers).Bytes() },
            { "data after the end record", UserSaveFormat.Encode(new User(1, true, true)).Append((byte)0).ToArray() },
            { "larger than the cap", UserSaveFormat.Encode(new User()).Concat(new byte[UserSaveFormat.MaxFileBytes]).ToArray() },
            { "class record without member types", Nrbf.Header().Library().ClassWithoutTypes("User").End() },
        };
    }

    [Theory]
    [MemberData(nameof(ForeignInputs))]
    public void Foreign_or_damaged_input_is_refused_with_the_format_exception(string what, byte[] bytes)
    {
        // Assert.Throws accepts this exact type only, so an end-of-stream or index exception
        // leaking out of Decode fails the row.
        var e = Assert.Throws<SaveFileFormatException>(() => UserSaveFormat.Decode(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void The_test_builder_writes_what_the_encoder_writes()
    {
        // Keeps the hand-made variants above honest: with the standard members they equal a real file.
        Assert.Equal(UserSaveFormat.Encode(new User(3, true, false)), Nrbf.Header().Library().Class("User", Nrbf.StandardMembers).End());
    }

    [Fact]
    public void Every_truncation_is_refused()
    {
        byte[] full = UserSaveFormat.Encode(new User(5, true, true));
        // The loop stops one short of the full length; its last cut lacks only the end record's
        // single byte.
        for (int length = 0; length < full.Length; length++)
        {
            byte[] cut = full.AsSpan(0, length).ToArray();
            Assert.Throws<SaveFileFormatException>(() => UserSaveFormat.Decode(cut));
        }
    }

    [Fact]
    public void Every_single_byte_damage_either_reads_a_user_or_is_refused()
    {
        byte[] full = UserSaveFormat.Encode(new User(5, true, true));
        // Counts over all three masks. The encoding is 98 bytes long, so 3 × 98 = 294 damaged
        // copies are tried and more than 98 must be refused.
        int refused = 0;
        // XOR with a non-zero mask changes the byte in every case: 0xFF flips all its bits, 0x01
        // the lowest, 0x80 the highest.
        foreach (byte mask in new byte[] { 0xFF, 0x01, 0x80 })
        {
            for (int i = 0; i < full.Length; i++)
            {
                byte[] damaged = (byte[])full.Clone();
                damaged[i] ^= mask;
                try
                {
                    // The result is ignored because damage to a value can still give a well-formed
                    // record, such as 5 turning into 4 games. Any exception other than the one
                    // caught below fails the test.
                    UserSaveFormat.Decode(damaged);
                }
                catch (SaveFileFormatException)
                {
                    refused++;
                }
            }
        }
        // Only the value bytes may change without breaking the structure.
        Assert.True(refused > full.Length, $"only {refused} damaged copies were refused");
    }

    [Fact]
    public void Read_from_a_stream_stops_at_its_end()
    {
        using var stream = new MemoryStream();
        UserSaveFormat.Write(stream, new User(12, false, true));
        // Write leaves the position behind the last byte, so without this rewind Read would start
        // at the end.
        stream.Position = 0;
        User u = UserSaveFormat.Read(stream);
        Assert.Equal((12, false, true), (u.gamesPlayed, u.hasSeenAd, u.hasSeenFeedback));
    }

    /// <summary>Hand-made MS-NRBF streams for the refusal cases.</summary>
    private sealed class Nrbf
    {
        /// <summary>
        /// Writing a value is deferred through this delegate, because the values follow only after
        /// the names and types of all members.
        /// </summary>
        public delegate void ValueWriter(BinaryWriter w);

        /// <summary>
        /// PrimitiveType must agree with the bytes that Value writes; the builder does not check
        /// it.
        /// </summary>
        public sealed record Member(string Name, byte PrimitiveType, ValueWriter Value);

        /// <summary>
        /// Order and values must match new User(3, true, false), which the builder test encodes;
        /// the variants with a member missing or added also start from this list.
        /// </summary>
        public static readonly Member[] StandardMembers = { Int("gamesPlayed", 3), Bool("hasSeenAd", true), Bool("hasSeenFeedback", false) };

        private readonly MemoryStream stream = new();
        private readonly BinaryWriter w;

        private Nrbf()
        {
            w = new BinaryWriter(stream, Encoding.UTF8);
        }

        /// <summary>
        /// The type of v picks the BinaryWriter overload and so the size: four bytes here, eight in
        /// Long, one in Bool.
        /// </summary>
        public static Member Int(string name, int v) => new(name, 8, w => w.Write(v));

        public static Member Long(string name, long v) => new(name, 9, w => w.Write(v));

        public static Member Bool(string name, bool v) => new(name, 1, w => w.Write(v));

        /// <summary>
        /// Starts a fresh builder with its own stream. The cast matters: a plain 0 would be written
        /// as four bytes and shift all that follows.
        /// </summary>
        public static Nrbf Header()
        {
            var n = new Nrbf();
            n.w.Write((byte)0);
            n.w.Write(1);
            n.w.Write(-1);
            n.w.Write(1);
            n.w.Write(0);
            return n;
        }

        /// <summary>
        /// The id 2 is the one Class refers to after its member types. Write(string) puts the
        /// length first, so "Dipole" becomes 6 and six letters.
        /// </summary>
        public Nrbf Library()
        {
            w.Write((byte)12);
            w.Write(2);
            w.Write("Dipole");
            return this;
        }

        public Nrbf StringRecord(int id, string value)
        {
            w.Write((byte)6);
            w.Write(id);
            w.Write(value);
            return this;
        }

        /// <summary>
        /// Loops over the members once per column, since the layout groups all names, then a 0
        /// (primitive) for each, then the type codes; the library id stands between these and the
        /// values.
        /// </summary>
        public Nrbf Class(string name, Member[] members)
        {
            w.Write((byte)5);
            w.Write(1);
            w.Write(name);
            w.Write(members.Length);
            foreach (Member m in members) w.Write(m.Name);
            foreach (Member _ in members) w.Write((byte)0);
            foreach (Member m in members) w.Write(m.PrimitiveType);
            w.Write(2);
            foreach (Member m in members) m.Value(w);
            return this;
        }

        /// <summary>
        /// Describes one member without giving its type; the two closing integers are the library
        /// id and the value 3.
        /// </summary>
        public Nrbf ClassWithoutTypes(string name)
        {
            w.Write((byte)3);
            w.Write(1);
            w.Write(name);
            w.Write(1);
            w.Write("gamesPlayed");
            w.Write(2);
            w.Write(3);
            return this;
        }

        /// <summary>
        /// Called directly, it yields a stream with no end record, which one refusal case needs.
        /// </summary>
        public byte[] Bytes()
        {
            w.Flush();
            return stream.ToArray();
        }

        /// <summary>
        /// Must come last in a chain, as a later call would add records behind the end record.
        /// </summary>
        public byte[] End()
        {
            w.Write((byte)11);
            return Bytes();
        }
    }
}
