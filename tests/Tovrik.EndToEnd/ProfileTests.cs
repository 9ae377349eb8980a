/*
 * Covers how a player's name and face travel: typed and picked in the profile panel, accepted or
 * refused by the server, then shown on the menu and to an opponent. The first test takes one guest
 * through a refusal, a correction and a new start. The second brings in a ProtocolPeer with a
 * profile of its own, and the last puts the widest names into each label listed in
 * StageGamePK.NAME_LABELS. FigureSprite tells which face a figure wears.
 */
using HVX;
using NUV_GamePK;
using Tovrik.Engine;

namespace Tovrik.EndToEnd;

/// <summary>The profile panel from the menu's player card: a typed name and a picked face, checked by the real server.</summary>
[Collection("Game")]
public sealed class ProfileTests
{
    [Fact]
    public async Task A_guest_names_itself_from_the_menu_is_refused_with_the_reason_then_keeps_the_name()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        var p = new ScriptedPlayer(world);
        p.WaitShown("Panel_BigLevel");
        // The server's guest name, shown in the player's language.
        string strGuest = c.Stage!.user.strName;
        Assert.True(PKPlayerNames.IsGuestName(strGuest));
        // The menu shows the guest's digits inside a translated template, not the server's name as
        // it stands.
        Assert.Equal(c.TextOf("Text_Profile_GuestName").Replace("{0}", strGuest[PKDEF.HEAD_GuestName.Length..]), c.TextOf("Text_Menu_Name"));

        p.Press("Button_Menu_Player");
        p.WaitShown("Panel_Profile");
        var profile = c.Stage.layerProfile!;
        // A guest name is not offered for editing: the field starts empty with its placeholder.
        // After a name has been saved, the panel opens with that name typed in.
        Assert.Equal("", profile.typed);
        Assert.True(c.Shown("Text_Profile_Placeholder"));
        Assert.Equal(c.Stage.user.iAvatar, profile.avatar);

        // The language key types its letter here.
        string? strLanguage = GLOBAL.CurrLanguage;
        // PressKey sends the key and Type the character. The result must be "Lia★" with a single
        // L, so the key alone adds no letter, and it must not switch the language either.
        c.Input.PressKey(Key.L).Type("L").Type("ia★");
        world.Frames(5);
        Assert.Equal(strLanguage, GLOBAL.CurrLanguage);
        Assert.Equal("Lia★", c.TextOf("Text_Profile_Name"));
        Assert.False(c.Shown("Text_Profile_Placeholder"));

        // Enter saves; the server refuses the star, and the panel says why.
        c.Input.PressKey(Key.Enter);
        // The refusal comes back from the server, so it takes frames to arrive; until then
        // refusalShown stays at PROFILE_OK.
        world.Until(() => profile.refusalShown != PKEXT.PROFILE_OK, "the refusal");
        Assert.Equal(PKEXT.ERR_NameBadChar, profile.refusalShown);
        Assert.True(c.Shown("Text_Profile_Refused_Chars"));
        Assert.True(c.Shown("Panel_Profile"));

        // Backspace takes the star back; a face is picked; Save takes both.
        c.Input.PressKey(Key.Backspace);
        world.Frames(3);
        // Editing the name also clears the refusal, before anything is sent again.
        Assert.Equal(("Lia", PKEXT.PROFILE_OK), (profile.typed, profile.refusalShown));
        // Takes the face the guest does not have, so that the save is a visible change whichever
        // one the server gave.
        int iOther = c.Stage.user.iAvatar == PKDEF.AVATAR_Boy ? PKDEF.AVATAR_Girl : PKDEF.AVATAR_Boy;
        p.Press(iOther == PKDEF.AVATAR_Boy ? "Button_Profile_Boy" : "Button_Profile_Girl");
        Assert.True(c.Shown(iOther == PKDEF.AVATAR_Boy ? "Image_Profile_Boy_Picked" : "Image_Profile_Girl_Picked"));
        p.Press("Button_Profile_Save");
        // Waits for both signs of success: the panel closed and the stage's user carrying the new
        // name.
        world.Until(() => !c.Shown("Panel_Profile") && c.Stage.user.strName == "Lia", "the profile taken");
        Assert.Equal(("Lia", iOther), (c.TextOf("Text_Menu_Name"), c.Stage.user.iAvatar));
        Assert.Equal(PKGameData.AvatarSprite(iOther, 0), FigureSprite(c, "Panel_Menu_Figure"));

        // Escape closes the panel and leaves the menu up.
        p.Press("Button_Menu_Player");
        p.WaitShown("Panel_Profile");
        Assert.Equal("Lia", profile.typed);
        c.Input.PressKey(Key.Escape);
        world.Frames(3);
        Assert.False(c.Shown("Panel_Profile"));
        Assert.True(c.Shown("Panel_BigLevel"));
        Assert.Empty(c.Exceptions);

        // The server keeps it: a new start shows it.
        c = world.StartClient();
        p.WaitShown("Panel_BigLevel");
        // Waits instead of asserting at once, as the name may reach the card after the menu is up.
        world.Until(() => c.TextOf("Text_Menu_Name") == "Lia", "the name after a new start");
    }

    [Fact]
    public async Task An_opponent_s_picked_name_and_face_show_in_the_match()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        var p = new ScriptedPlayer(world);
        p.WaitShown("Panel_BigLevel");
        var peer = new ProtocolPeer(world) { Profile = ("小明", PKDEF.AVATAR_Boy) };
        peer.Attach(c);
        world.Until(() => peer.InLobby, "the second player in the lobby");

        p.OpenLevel(0, 0);
        peer.LevelToJoin = c.Levels.m_ary_ButtonLevels[0].gl.iLevelID;
        p.Press("Button_PageC_Start");
        peer.JoinNow();
        p.WaitShown("Panel_VS");
        // A picked name is shown as it is, without the template used for guests.
        Assert.Equal("小明", c.TextOf("VS_R_NameBar_Text"));
        Assert.Equal((PKDEF.AVATAR_Boy, "小明"), (c.Stage!.enemy.iAvatar, c.Stage.enemy.strName));
        Assert.Equal(PKGameData.AvatarSprite(PKDEF.AVATAR_Boy, 0), FigureSprite(c, "VS_Tovrik_Character_R"));
        Assert.Empty(c.Exceptions);
    }

    [Theory]
    [InlineData("WWWWWWWWWWWW")]
    [InlineData("我的名字有十二个字那么长")]
    public async Task The_widest_names_fit_their_labels_on_one_line(string strName)
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        new ScriptedPlayer(world).WaitShown("Panel_BigLevel");
        c.Arrive(PKACT.SVCL_CharInfo, [PKDEF.AVATAR_Girl, 3, 10, 4], strName);
        // The same user stands on both sides, so the opponent's labels get the long name as well.
        c.Stage!.layerGameMain!.SetPlayer(c.Stage.user, c.Stage.user);
        // Every name label shown once, so that each is laid out and fitted.
        foreach (string strLabel in StageGamePK.NAME_LABELS.Select(l => l.Name))
        {
            // A label is visible only if all its ancestors are active, so the walk switches on the
            // whole chain up to the root.
            for (SceneObject? go = c.Obj(strLabel); go is not null; go = go.Parent)
                go.SetActive(true);
        }
        world.Frames(2);
        foreach (string strLabel in StageGamePK.NAME_LABELS.Select(l => l.Name))
        {
            var text = c.Obj(strLabel).GetComponent<Text>()!;
            Assert.Equal(strName, text.Content);
            Assert.True(text.PreferredWidth <= text.Transform.Rect.Width, strLabel + ": " + text.PreferredWidth + " > " + text.Transform.Rect.Width);
            // Fitting may shrink the text to no less than three fifths of its design size: a label
            // designed at 40 must stay at 24 or more. The width check alone would accept any tiny
            // size.
            Assert.True(text.FontSize >= text.SceneObject.GetComponent<FitOneLine>()!.designSize * 3 / 5, strLabel + " at " + text.FontSize);
        }
    }

    /// <summary>
    /// The face is the sprite on the first child of the figure's body, so this relies on the order
    /// of the children; null means that no sprite is set.
    /// </summary>
    private static string? FigureSprite(GameClient c, string strFigure) =>
        c.Obj(strFigure).FindDescendant("Panel_Character_Body")!.GetChild(0).GetComponent<Image>()!.Sprite?.Name;
}
