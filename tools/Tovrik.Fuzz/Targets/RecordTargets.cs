using System.Text;
using Dovanth5;
using HVX;
using Yorlan3;

namespace Tovrik.Fuzz;

/// <summary>
/// The local file list: CDVDownloader reads Files.xml at construction; then every name the list
/// holds is asked for as a need-file. Contract: the constructor never throws (an unreadable list
/// is empty), CheckFile never throws, and a name that would land on the list or its save's temp
/// file, or below either, always counts as present (is never downloaded).
/// </summary>
internal sealed class FileListTarget : FuzzTarget
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"tovrik-fuzz-filelist-{Environment.ProcessId}") + Path.DirectorySeparatorChar;

    public override string Name => "filelist";

    public override string Reads => "the local file list Files.xml: CDVDownloader construction, CheckFile of its names";

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        "\uFEFF<?xml version=\"1.0\" encoding=\"utf-8\" ?>\n<FileList>\n<file name=\"a.bundle\" ver=\"3\"></file>\n<file name=\"dir/b.bundle\" ver=\"12\"></file>\n</FileList>\n"u8.ToArray(),
        "<FileList><file name=\"Files.xml.tmp\" ver=\"1\"></file><file name=\"x&amp;y\" ver=\"-4\"></file></FileList>"u8.ToArray(),
        "<root><FileList><file name=\"c\" ver=\"1\"/></FileList><FileList><file name=\"d\" ver=\"2\"/></FileList></root>"u8.ToArray(),
    ];

    public override IReadOnlyList<byte[]> Tokens => Targets.Utf8(
        "Files.xml", ".tmp", "/", "./", "../", "..", "\\", ":", "Files.xml.tmp/x", "FILES.XML", "<?xml version=\"1.0x\"?>",
        "<!DOCTYPE FileList [<!ENTITY x \"y\">]>", "&x;", "&#0;", "&#x10FFFF;", "<![CDATA[", "]]>", "<file name=\"", "\" ver=\"",
        "\"></file>", "2147483648", "-1", "<FileList>", "</FileList>", "encoding=\"utf-16\"", "standalone=\"yes\"");

    public override void Run(byte[] input)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(_folder + "Files.xml", input);
        var downloader = new CDVDownloader(_folder, "Files.xml", "web/");
        var names = new List<string>();
        foreach (var f in downloader.localFiles)
            names.Add(f.strFile!);
        // Need-file names: those of the input's name attributes, read loosely, as an update site could send them.
        string text = Encoding.UTF8.GetString(input);
        for (int at = text.IndexOf("name=\"", StringComparison.Ordinal); at >= 0; at = text.IndexOf("name=\"", at + 1, StringComparison.Ordinal))
        {
            int end = text.IndexOf('"', at + 6);
            if (end > at)
                names.Add(text[(at + 6)..end]);
        }
        string list = Path.GetFullPath(_folder + "Files.xml");
        foreach (var name in names)
        {
            var flag = downloader.CheckFile(new CDVLoadFile(name, 1, 0));
            if (flag != EDVDLFlags.Exist && LandsOnList(name, list))
                throw new ContractException($"the need-file \"{name}\" would be downloaded over or below the list");
        }
    }

    private bool LandsOnList(string name, string list)
    {
        // Names the download refuses to write anywhere (BeginDownload's folder check) cannot land on the list.
        if (name.Length == 0 || name.Contains(':') || name.Contains('\0') || name.Contains("..", StringComparison.Ordinal)
            || Path.IsPathRooted(name) || name[0] is '/' or '\\')
            return false;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(_folder, name));
        }
        catch (ArgumentException)
        {
            return false;
        }
        foreach (var reserved in new[] { list, list + ".tmp" })
        {
            if (full.Equals(reserved, StringComparison.OrdinalIgnoreCase)
                || full.StartsWith(reserved + Path.DirectorySeparatorChar, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    public override bool IsDocumented(Exception e) => false;
}

/// <summary>
/// CYLTextMessage.Decode with and without header, every column as text and as a number, and the
/// list helpers built on it. Documented: FormatException for a count or column that is not an
/// int32; nothing else.
/// </summary>
internal sealed class TextMessageTarget : FuzzTarget
{
    public override string Name => "textmessage";

    public override string Reads => "delimited text records: CYLTextMessage.Decode, GetAsInt, GLOBAL_FUNC.DecodeData_Ary(2)";

    public override IReadOnlyList<byte[]> Seeds() => Targets.Utf8(
        "0\t2\ta\tb\n", "x\t0\n", "1\t\t3\n", "\n", "0\t3\t10\t-20\t+7\n", "0\t2\t0|1|a;\t0|2|b|c;\n", "5\t1\t2147483647\n");

    public override IReadOnlyList<byte[]> Tokens => Targets.Utf8(
        "\t", "\n", "|", ";", "2147483648", "-2147483649", "99999999999999999999", "+", "-", " 1", "1 ", "0x10", "1,000", "\u0660", "\uFF11");

    public override void Run(byte[] input)
    {
        string record = Encoding.UTF8.GetString(input);
        if (record.Length == 0)
            return;
        foreach (bool header in new[] { true, false })
        {
            var text = new CYLTextMessage(6000);
            Exception? failure = null;
            try
            {
                if (text.Decode(record, header) < 0)
                    continue;
            }
            catch (FormatException e)
            {
                failure = e;
            }
            if (failure is not null)
                continue;
            for (int i = 0; i < text.GetColCount(); i++)
            {
                text.GetAsStr(i);
                try
                {
                    text.GetAsInt(i);
                }
                catch (FormatException)
                {
                }
            }
        }
        try
        {
            GLOBAL_FUNC.DecodeData_Ary2(record, '\t', '\n', '|', ';');
        }
        catch (FormatException)
        {
        }
    }

    public override bool IsDocumented(Exception e) => false;
}

/// <summary>
/// CYLMessage's streaming decoder over received bytes (plain and Blowfish-keyed), fed in pieces;
/// documented: negative codes, never an exception. And the builder: a string AddString takes must
/// arrive as it was sent, or AddString must refuse it with a CYLException.
/// </summary>
internal sealed class MessageTarget : FuzzTarget
{
    private static readonly byte[] Key = Encoding.ASCII.GetBytes("FuzzKey-0123456789abcdef");

    public override string Name => "message";

    public override string Reads => "binary messages: CYLMessage.ReadFromBytes/Decode (plain and keyed), AddString round trips";

    public override IReadOnlyList<byte[]> Seeds()
    {
        var seeds = new List<byte[]>();
        foreach (bool keyed in new[] { false, true })
        {
            var m = new CYLMessage(8192, 65001);
            if (keyed)
                m.SetKey(YLMSG_CT.Blowfish16, Key);
            var stream = new MemoryStream();
            stream.WriteByte(keyed ? (byte)1 : (byte)0);
            foreach (var (ints, chars, strs) in new[] { (1, 0, 0), (0, 0, 0), (2, 3, 2), (0, 5, 3) })
            {
                m.New(16020);
                for (int i = 0; i < ints; i++)
                    m.AddInt(1000 * i - 7);
                for (int i = 0; i < chars; i++)
                    m.AddChar((byte)(i * 40));
                for (int i = 0; i < strs; i++)
                    m.AddString(i == 1 ? "" : "word 词 " + i);
                byte[]? buffer = [];
                int length = m.EncodeTo(ref buffer);
                stream.Write(buffer!, 0, length);
            }
            seeds.Add(stream.ToArray());
        }
        seeds.Add([2, .. "a\0b 词\t"u8.ToArray()]);
        return seeds;
    }

    public override IReadOnlyList<byte[]> Tokens => Targets.Utf8("\0", "\uFFFD", "\ud7ff", "\U0001F600", "\u00e9");

    public override void Run(byte[] input)
    {
        if (input.Length == 0)
            return;
        if (input[0] == 2)
        {
            RoundTrip(Encoding.UTF8.GetString(input, 1, input.Length - 1));
            return;
        }
        var decoder = new CYLMessage(8192, 65001);
        if (input[0] == 1)
            decoder.SetKey(YLMSG_CT.Blowfish16, Key);
        // Fed in uneven pieces, each followed by every decode it allows.
        int at = 1, piece = 1;
        while (at < input.Length)
        {
            int n = Math.Min(input.Length - at, piece);
            int taken = decoder.ReadFromBytes(input, at, n);
            at += Math.Max(taken, 1);
            piece = piece * 3 % 97 + 1;
            while (decoder.Decode() > 0)
            {
                for (int i = 0; i < decoder.StrCount; i++)
                    decoder.GetString(i);
            }
        }
    }

    private static void RoundTrip(string text)
    {
        // Sizes are counted in UTF-16 units, so longer non-ASCII text may encode past the
        // receiver's maximum; that is the documented -611, not a finding.
        if (text.Length > 2000)
            return;
        var sender = new CYLMessage(8192, 65001);
        sender.New(1);
        try
        {
            sender.AddString(text);
        }
        catch (CYLException)
        {
            return;
        }
        byte[]? buffer = [];
        int length = sender.EncodeTo(ref buffer);
        var receiver = new CYLMessage(8192, 65001);
        receiver.ReadFromBytes(buffer!, 0, length);
        int r = receiver.Decode();
        if (r <= 0)
            throw new ContractException($"AddString took a string that its peer refuses with {r}");
        if (receiver.GetString(0) != text)
            throw new ContractException("AddString took a string that arrives changed");
    }

    public override bool IsDocumented(Exception e) => false;
}

/// <summary>A reader kept its exception rules but broke another promise of its contract.</summary>
internal sealed class ContractException(string message) : Exception(message);
