/*
 * Checks how the client's settings are formed: the server address derived from the configured URL,
 * and the values Load reads from a config file in the data folder. The file tests each write to a
 * temporary folder of their own and delete it in a finally block, so a failed assertion leaves
 * nothing behind.
 */
using Hokm.Client.App;

namespace Hokm.Client.Tests.App;

public class BuildSettingsTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5000/", "http://127.0.0.1:5000/")]
    [InlineData("http://localhost:41234", "http://localhost:41234/")]
    [InlineData("http://hokm.example.com", "https://hokm.example.com/")]
    [InlineData("http://hokm.example.com:8080/game", "https://hokm.example.com:8080/game/")]
    [InlineData("hokm.example.com", "https://hokm.example.com/")]
    [InlineData("https://hokm.example.com/", "https://hokm.example.com/")]
    public void Remote_servers_are_reached_over_https_and_only_loopback_over_plain_http(string url, string api) =>
        Assert.Equal(api, new BuildSettings { ServerUrl = url }.ServerAddress);

    [Fact]
    public void The_config_file_in_the_data_folder_overrides_the_defaults()
    {
        var folder = Directory.CreateTempSubdirectory("hokm-settings-").FullName;
        try
        {
            // The text needs a lenient reader: it has a comment, a trailing comma and property
            // names in mixed letter case.
            File.WriteAllText(Path.Combine(folder, BuildSettings.ConfigFileName),
                "{ // written by the operator\n \"market\": \"google\", \"ServerUrl\": \"https://play.example/\", \"versionCode\": 7, }");

            var settings = BuildSettings.Load(folder);

            // The file does not mention printLogs, so true here is the default showing through.
            Assert.Equal(("google", "https://play.example/", 7, true), (settings.Market, settings.ServerUrl, settings.VersionCode, settings.printLogs));
            Assert.Equal(folder, settings.DataDir);
            Assert.Equal(settings.GoogleStoreUrl, settings.DefaultUpdateUrl);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The cases fail at different points: broken syntax, valid JSON that is not an object, and a
    /// value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"VersionCode\": \"seven\"}")]
    public void A_bad_config_file_is_ignored(string text)
    {
        var folder = Directory.CreateTempSubdirectory("hokm-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, BuildSettings.ConfigFileName), text);

            var settings = BuildSettings.Load(folder);

            Assert.Equal(("bazaar", 1), (settings.Market, settings.VersionCode));
            // The data folder is still set when the file's content is dropped.
            Assert.Equal(folder, settings.DataDir);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
