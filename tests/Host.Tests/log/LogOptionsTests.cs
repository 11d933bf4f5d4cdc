/*
 * Checks which secret keys LogOptions accepts and that its text form hides the key.
 */
using DiceHost.Log;

namespace DiceHost.Host.Tests.Log;

public sealed class LogOptionsTests
{
    /// <summary>
    /// The last key has 32 characters, but é takes two bytes in UTF-8, which makes 33.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("9f3a1c5e7b2d4f60a8c1e3b5d7f90a2", false)]
    [InlineData("9f3a1c5e7b2d4f60a8c1e3b5d7f90a2c", true)]
    [InlineData("9f3a1c5e7b2d4f60a8c1e3b5d7f90a2é", false)]
    public void Only_a_32_byte_key_is_usable(string key, bool valid) =>
        Assert.Equal(valid, new LogOptions { SecretKey = key }.HasValidKey);

    [Fact]
    public void Printing_the_options_never_shows_the_key() =>
        Assert.DoesNotContain(LogRig.Key, new LogOptions { SecretKey = LogRig.Key }.ToString(), StringComparison.Ordinal);
}
