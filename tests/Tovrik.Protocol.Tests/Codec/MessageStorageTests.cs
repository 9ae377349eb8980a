/*
 * Checks how CYLMessage allocates storage when it is copied, reused and put to work. A copy made
 * with Copy may hold tables sized to its content, yet it must still encode and decode larger
 * messages, plain or enciphered. Other tests measure the bytes allocated on the current thread
 * around a copy or a full encode, decode and copy round. Such measurements need a warm-up call
 * first, and assertions must stay outside the measured span.
 */
using Yorlan3;

namespace Tovrik.Protocol.Tests.Codec;

/// <summary>A message pays for its work buffer and full tables only once it encodes or decodes.</summary>
public class MessageStorageTests
{
    public static TheoryData<YLMSG_CT> CipherTypes => [YLMSG_CT.None, YLMSG_CT.Blowfish16, YLMSG_CT.Blowfish32];

    // More of every table than a small copy holds, so a decoder with copy-sized tables would overrun them.
    private static CYLMessage Large()
    {
        var m = new CYLMessage();
        m.New(30001);
        // The values run from -1000000 to 1367881, so both signs are covered.
        for (int i = 0; i < 300; i++)
            m.AddInt(i * 7919 - 1_000_000);
        m.MemToChar([.. Enumerable.Range(0, 200).Select(i => (byte)i)], 0, 200);
        // Each fifth string is empty, which exercises strings that consist of a terminator alone.
        for (int i = 0; i < 120; i++)
            m.AddString(i % 5 == 0 ? "" : "word" + i);
        return m;
    }

    [Theory]
    [MemberData(nameof(CipherTypes))]
    public void A_copied_message_still_decodes_and_encodes_messages_larger_than_its_content(YLMSG_CT type)
    {
        CYLMessage large = Large();
        // The copy is tested in both roles: here it decodes what a full-sized message sent, and
        // further down it encodes for a full-sized peer. Either role alone would miss tables that
        // grow in only one direction.
        CYLMessage decoder = KeyedCopy(type);
        decoder.ReadFromBytes(Wire.Send(Wire.Keyed(type), large), 0, -1);
        Assert.True(decoder.Decode() > 0);
        Wire.AssertSameContent(large, decoder);

        CYLMessage encoder = KeyedCopy(type);
        CYLMessage peer = Wire.Keyed(type);
        peer.ReadFromBytes(Wire.Send(encoder, large), 0, -1);
        Assert.True(peer.Decode() > 0);
        Wire.AssertSameContent(large, peer);
    }

    [Fact]
    public void A_queued_copy_allocates_its_content_not_the_work_buffer()
    {
        CYLMessage decoder = Wire.Keyed(YLMSG_CT.Blowfish16);
        decoder.ReadFromBytes(Wire.Send(Wire.Keyed(YLMSG_CT.Blowfish16), Wire.Sample()), 0, -1);
        Assert.True(decoder.Decode() > 0);
        CopyOut(decoder); // first calls may allocate for the runtime's own setup

        long before = GC.GetAllocatedBytesForCurrentThread();
        CYLMessage item = CopyOut(decoder);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        // The comparison runs after the measurement is taken, so its own allocations are not
        // counted.
        Wire.AssertSameContent(decoder, item);
        // The work buffer alone is three times the maximum size.
        Assert.InRange(used, 1, CYLMessage.YLMSG_DefaultSize / 8);
    }

    [Theory]
    [MemberData(nameof(CipherTypes))]
    public void After_warm_up_encoding_decoding_and_copying_out_allocate_nothing(YLMSG_CT type)
    {
        CYLMessage encoder = Wire.Keyed(type);
        CYLMessage decoder = Wire.Keyed(type);
        var msg = new CYLMessage();
        var received = new CYLMessage();
        int decoded = 0;
        // No asserts inside: the assert library allocates for its own comparisons.
        void Round(int i)
        {
            msg.New(16020);
            msg.AddInt(i);
            msg.AddChar((byte)i);
            int p = encoder.EncodeFrom(msg, false);
            decoder.ReadFromBytes(encoder.Buffer, 0, p);
            // Results are counted instead of asserted, so a failed decode still shows up in the
            // total at the end.
            if (decoder.Decode() == p)
                decoded++;
            received.Copy(decoder, true);
        }
        // The first round lets the messages allocate their buffers and tables; the 100 measured
        // rounds must then reuse them.
        Round(0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 100; i++)
            Round(i);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
        // 101 is the warm-up round plus the 100 measured ones. The last received int is 100, so
        // copying into the same message replaces the old content.
        Assert.Equal(101, decoded);
        Assert.Equal(100, received.GetInt(0));
    }

    /// <summary>
    /// The source has only two ints, one char and three strings, so the copy starts far smaller
    /// than what Large holds. The same 16-byte key serves each cipher type, since the types differ
    /// in rounds.
    /// </summary>
    private static CYLMessage KeyedCopy(YLMSG_CT type)
    {
        CYLMessage m = CopyOut(Wire.Sample());
        m.SetKey(type, type == YLMSG_CT.None ? null : Wire.Key16);
        return m;
    }

    private static CYLMessage CopyOut(CYLMessage decoder)
    {
        var item = new CYLMessage();
        item.Copy(decoder, true);
        return item;
    }
}
