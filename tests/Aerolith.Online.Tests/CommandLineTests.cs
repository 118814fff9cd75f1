/*
 * Checks what CommandLine.Parse makes of the value after --server: a usable address is kept with a
 * closing slash, an unusable one throws a CommandLineException that names it, and without the
 * option Server is null.
 */
using Aerolith.Desktop;

namespace Aerolith.Online.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("https://ranks.example.org/game", "https://ranks.example.org/game/")]
    public void The_server_for_one_start_is_taken_as_an_address(string given, string kept) =>
        Assert.Equal(kept, CommandLine.Parse(["--server", given]).Server);

    /// <summary>
    /// A missing scheme, a scheme other than http or https, and a query string are each refused.
    /// </summary>
    [Theory]
    [InlineData("ranks.example.org")]
    [InlineData("ftp://ranks.example.org/")]
    [InlineData("http://ranks.example.org/?key=1")]
    public void A_server_that_is_not_an_http_address_is_a_mistake_on_the_command_line(string given)
    {
        CommandLineException e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--server", given]));
        Assert.Contains(given, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_option_the_stored_address_is_used() => Assert.Null(CommandLine.Parse([]).Server);
}
