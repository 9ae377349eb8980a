using NUV_GamePK;
using Yorlan3;

namespace Tovrik.Server.Game;

/// <summary>The content of one message as grains build it; the session encodes it for its connection.</summary>
[GenerateSerializer, Immutable]
public sealed class WireMsg
{
    [Id(0)] public int Act { get; init; }
    [Id(1)] public int[] Ints { get; init; } = [];
    [Id(2)] public string[] Strs { get; init; } = [];
    [Id(3)] public byte[] Chars { get; init; } = [];

    /// <summary>
    /// A text of the server's own, the string after <see cref="Strs"/>: grains do not know the
    /// language of the player it goes to, the session writes it in that language.
    /// </summary>
    [Id(4)] public ServerText Text { get; init; }

    public static WireMsg Of(int iAct, int[]? ints = null, string[]? strs = null) =>
        new() { Act = iAct, Ints = ints ?? [], Strs = strs ?? [] };

    /// <summary>A notice the client shows in its message dialog.</summary>
    public static WireMsg Notice(ServerText text) => new() { Act = PKLOBBY.SVCL_ShowSYSMSG, Text = text };

    /// <summary>Copies the received message out of the transport's reused item.</summary>
    public static WireMsg From(CYLMessage msg)
    {
        var ints = new int[msg.IntCount];
        for (int i = 0; i < ints.Length; i++)
            ints[i] = msg.GetInt(i);
        var strs = new string[msg.StrCount];
        for (int i = 0; i < strs.Length; i++)
            strs[i] = msg.GetString(i);
        return new WireMsg { Act = msg.Action, Ints = ints, Strs = strs, Chars = msg.CharArray.AsSpan(0, msg.CharCount).ToArray() };
    }

    /// <summary>Fills <paramref name="msg"/> with this content, its <see cref="Text"/> in <paramref name="eLanguage"/>.</summary>
    public void WriteTo(CYLMessage msg, ServerLanguage eLanguage)
    {
        msg.New(Act);
        foreach (int i in Ints)
            msg.AddInt(i);
        foreach (string s in Strs)
            msg.AddString(s);
        if (Text != ServerText.None)
            msg.AddString(ServerTexts.Get(Text, eLanguage));
        if (Chars.Length > 0)
            msg.MemToChar(Chars, 0, Chars.Length);
    }
}
