using Tavlito.Game.Social;

namespace Tavlito.Game.Tests.Social;

public class InvitationMessageTests
{
    [Theory]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Ana;500;01234567", "Ana", 500, "01234567")]
    // A name holding the separator: stake and room are the last two fields, the name is all before them.
    [InlineData("INVITE_TO_PLAY_PRIVATE;a;b;2000;12345678", "a;b", 2000, "12345678")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;;;;500;12345678", ";;", 500, "12345678")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;;0;12345678", "", 0, "12345678")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Zoë Ελένη;10000;87654321", "Zoë Ελένη", 10000, "87654321")]
    public void An_invitation_reads_its_name_stake_and_room(string text, string name, int stake, string room)
    {
        Assert.True(InvitationMessage.TryParse(text, out var invitation));
        Assert.Equal(new Invitation(name, stake, stake.ToString(), room), invitation);
    }

    [Theory]
    [InlineData("INVITE_TO_PLAY_PRIVATE;500;12345678")]      // three fields
    [InlineData("INVITE_TO_PLAY_PRIVATE;Ana;lots;12345678")]  // a stake that is no integer
    [InlineData("INVITE_TO_PLAY_PRIVATE;Ana;-500;12345678")]  // nor a negative one
    [InlineData("INVITE_TO_PLAY_PRIVATE;Ana;99999999999;1")]  // beyond 32 bits
    [InlineData("INVITE_TO_PLAY_PRIVATE;Ana;500;")]           // no room
    [InlineData("INVITE_TO_PLAY_PRIVATEAna;500;12345678")]    // no separator after the fixed text
    [InlineData("Hello INVITE_TO_PLAY_PRIVATE;Ana;500;12345678")]
    [InlineData("")]
    public void Anything_else_is_no_invitation(string text) => Assert.False(InvitationMessage.TryParse(text, out _));

    [Fact]
    public void What_a_sender_writes_reads_back_the_same_and_a_room_name_longer_than_any_of_ours_is_refused()
    {
        var text = InvitationMessage.Format("Ana;Maria", InvitationMessage.Body(2000, "00345678"));
        Assert.Equal("INVITE_TO_PLAY_PRIVATE;Ana;Maria;2000;00345678", text);
        Assert.True(InvitationMessage.TryParse(text, out var invitation));
        Assert.Equal(("Ana;Maria", 2000, "00345678"), (invitation.Name, invitation.Stake, invitation.Room));
        Assert.False(InvitationMessage.TryParse(InvitationMessage.Format("Ana", "500;" + new string('7', 65)), out _));
    }
}
