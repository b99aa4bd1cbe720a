namespace Hokm.Client.Tests.Menu.Profile;

public sealed class PostGamePanelsTests
{
}
