namespace Kerlo.Core;


/// <summary>Reserved for invitations to remote games; no behaviour of its own.</summary>
public sealed class NewInvitationScreen : Component
{
}
