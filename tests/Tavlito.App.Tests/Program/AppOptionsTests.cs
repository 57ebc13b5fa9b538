/*
 * Checks AppOptions.Parse from the outside: the accepted spellings of options, settings passed
 * through to the configuration, refusals, help and the default data folder. The tests go through
 * the local Parse helper, which captures both output streams, so no process is started and nothing
 * reaches the console. A run that should not go on has null options and an exit code that tells
 * help from a mistake.
 */
namespace Tavlito.App.Tests.Program;

/// <summary>The program's command line, parsed as the program parses it.</summary>
public sealed class AppOptionsTests
{
    static (AppOptions? Options, int Code, string Output, string Error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var outcome = AppOptions.Parse(args, output, error);
        return (outcome.Options, outcome.ExitCode, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The attribute's strings are gathered into the params array, so the first case is two
    /// separate arguments and the others are one each.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "/tmp/tavlito-a")]
    [InlineData("--data-dir=/tmp/tavlito-a")]
    [InlineData("--data-dir:/tmp/tavlito-a")]
    public void The_data_folder_is_taken_in_every_form(params string[] args) =>
        Assert.Equal("/tmp/tavlito-a", Parse(args).Options!.DataDir);

    [Theory]
    [InlineData("--server", "http://127.0.0.1:5080/", "--screenshot", "/tmp/s.png", "--max-frames", "12")]
    [InlineData("--server=http://127.0.0.1:5080/", "--screenshot=/tmp/s.png", "--max-frames=12")]
    public void Every_option_takes_its_value_after_a_space_or_an_equals_sign(params string[] args)
    {
        var o = Parse(args).Options!;
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), o.Server);
        Assert.Equal("/tmp/s.png", o.ScreenshotPath);
        Assert.Equal(12, o.MaxFrames);
    }

    [Theory]
    [InlineData(new[] { "--Services:EmbeddedPort=5001" }, "--Services:EmbeddedPort=5001")]
    [InlineData(new[] { "--Services:EmbeddedPort", "5001" }, "--Services:EmbeddedPort=5001")]
    [InlineData(new[] { "--Game:StoreAddress=https://a.example/x=y" }, "--Game:StoreAddress=https://a.example/x=y")]
    public void Settings_pass_on_to_the_configuration_in_both_forms(string[] args, string setting)
    {
        // An ordinary option goes in front to show that it is taken out and does not end up among
        // the settings.
        var o = Parse(["--data-dir=/tmp/d", .. args]).Options!;
        Assert.Equal([setting], o.Settings);
        Assert.Equal("/tmp/d", o.DataDir);
    }

    /// <summary>
    /// Each line is split at spaces into arguments, so a case cannot hold a value with a space in
    /// it. The expected text is a part of the error, not the whole; for an option with its value
    /// missing, naming the option is enough.
    /// </summary>
    [Theory]
    [InlineData("--max-frames abc", "--max-frames needs a whole number of at least 1, not 'abc'")]
    [InlineData("--max-frames=0", "--max-frames needs a whole number of at least 1, not '0'")]
    [InlineData("--server ftp://x", "--server needs an http(s) address, not 'ftp://x'")]
    [InlineData("--server", "--server")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("--Services:EmbeddedPort", "the setting --Services:EmbeddedPort needs a value")]
    public void A_bad_command_line_is_refused_naming_the_option(string line, string message)
    {
        var (options, code, _, error) = Parse(line.Split(' '));
        Assert.Null(options);
        Assert.Equal(AppOptions.UsageExitCode, code);
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_option_and_setting(string flag)
    {
        var (options, code, output, _) = Parse(flag);
        // Help also yields no options, as a refusal does; the exit code 0 and the text on the
        // normal output set it apart.
        Assert.Null(options);
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir <DIR>", "--server <URL>", "--screenshot <FILE>", "--max-frames <N>", "--help" })
            Assert.Contains(option, output);
        // Reads the settings from the program's own table, so a setting added there is checked
        // without a change here.
        foreach (var (key, value, _) in AppOptions.KnownSettings)
            Assert.Contains($"{key} [{value}]", output);
        Assert.Contains("TAVLITO_Section__Key", output);
    }

    [Fact]
    public void Without_a_data_folder_the_user_data_folder_is_used()
    {
        // The expected path is made absolute first, as the parsed folder is expected to be a full
        // path.
        Assert.Equal(Path.GetFullPath(AppOptions.DefaultDataDir()), Parse().Options!.DataDir);
    }
}
