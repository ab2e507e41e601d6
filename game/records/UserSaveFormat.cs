using System.Formats.Nrbf;
using System.Text;

namespace Dipole;

/// <summary>
/// The save file layout: one MS-NRBF stream holding a class record "User" with the members gamesPlayed (Int32),
/// hasSeenAd (Boolean) and hasSeenFeedback (Boolean), in that order. Written by hand (no BinaryFormatter);
/// read with System.Formats.Nrbf, which never instantiates types from the stream. Anything else is refused
/// with <see cref="SaveFileFormatException"/>.
/// </summary>
public static class UserSaveFormat
{
    public const string ClassName = "User";
    public const string LibraryName = "Dipole";

    /// <summary>Larger files are refused unread; a real one is about 130 bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private static readonly string[] MemberNames = { "gamesPlayed", "hasSeenAd", "hasSeenFeedback" };

    // MS-NRBF record and type codes (MS-NRBF 2.1.2).
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte BinaryTypePrimitive = 0;
    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveInt32 = 8;
    private const int RootId = 1;
    private const int LibraryId = 2;

    public static byte[] Encode(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        using var stream = new MemoryStream(160);
        Write(stream, user);
        return stream.ToArray();
    }

    public static void Write(Stream stream, User user)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(user);
        // BinaryWriter writes little-endian integers and strings as 7-bit-length-prefixed UTF-8, which is
        // exactly MS-NRBF's LengthPrefixedString.
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);

        w.Write(SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1); // header id
        w.Write(1); // major version
        w.Write(0); // minor version

        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName);

        w.Write(ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(ClassName);
        w.Write(MemberNames.Length);
        foreach (string name in MemberNames) w.Write(name);
        w.Write(BinaryTypePrimitive);
        w.Write(BinaryTypePrimitive);
        w.Write(BinaryTypePrimitive);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveBoolean);
        w.Write(PrimitiveBoolean);
        w.Write(LibraryId);
        w.Write(user.gamesPlayed);
        w.Write(user.hasSeenAd);
        w.Write(user.hasSeenFeedback);

        w.Write(MessageEnd);
        w.Flush();
    }

    public static User Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) throw new SaveFileFormatException("the save file is empty");
        if (bytes.Length > MaxFileBytes) throw new SaveFileFormatException($"the save file is larger than {MaxFileBytes} bytes");
        using var stream = new MemoryStream(bytes.ToArray(), writable: false);
        return Read(stream);
    }

    /// <summary>Reads one record from the current position to the end of <paramref name="stream"/>.</summary>
    public static User Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            ClassRecord record;
            if (!NrbfDecoder.StartsWithPayloadHeader(stream))
                throw new SaveFileFormatException("the save file does not start with an MS-NRBF header");
            SerializationRecord root = NrbfDecoder.Decode(stream, options: null, leaveOpen: true);
            record = root as ClassRecord
                ?? throw new SaveFileFormatException($"the save file holds a {root.RecordType} record, not a {ClassName} record");
            if (stream.CanSeek && stream.Position != stream.Length)
                throw new SaveFileFormatException("the save file has data after its end record");
            return ToUser(record);
        }
        catch (SaveFileFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // SerializationException, EndOfStreamException, NotSupportedException, DecoderFallbackException ...:
            // whatever the decoder thinks of the bytes, for the game they are one thing: not a save file.
            throw new SaveFileFormatException($"the save file is not a readable MS-NRBF stream ({e.GetType().Name}: {e.Message})", e);
        }
    }

    private static User ToUser(ClassRecord record)
    {
        if (record.TypeName.FullName != ClassName)
            throw new SaveFileFormatException($"the save file holds a class record named \"{Shorten(record.TypeName.FullName)}\", not \"{ClassName}\"");
        IEnumerable<string> names = record.MemberNames;
        int i = 0;
        foreach (string name in names)
        {
            if (i >= MemberNames.Length || name != MemberNames[i])
                throw new SaveFileFormatException($"the {ClassName} record has unexpected members (expected {string.Join(", ", MemberNames)})");
            i++;
        }
        if (i != MemberNames.Length)
            throw new SaveFileFormatException($"the {ClassName} record has {i} members, expected {MemberNames.Length}");

        object? games = record.GetRawValue(MemberNames[0]);
        object? ad = record.GetRawValue(MemberNames[1]);
        object? feedback = record.GetRawValue(MemberNames[2]);
        if (games is not int g) throw new SaveFileFormatException($"{MemberNames[0]} is not an Int32");
        if (ad is not bool a) throw new SaveFileFormatException($"{MemberNames[1]} is not a Boolean");
        if (feedback is not bool f) throw new SaveFileFormatException($"{MemberNames[2]} is not a Boolean");
        return new User(g, a, f);
    }

    private static string Shorten(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 60) + 3);
        foreach (char ch in s)
        {
            if (sb.Length == 60)
            {
                sb.Append("...");
                break;
            }
            sb.Append(char.IsControl(ch) ? '?' : ch);
        }
        return sb.ToString();
    }
}
