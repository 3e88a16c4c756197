/*
 * Pins the address of the update check: the center address, UpdateCheckAddress.Path, then a query
 * with the device identifier and the test flag. The README test ties the hosting example to the
 * same constant, so a changed path fails until the README follows.
 */
namespace Tavremond.PackageLayout.Tests;

public sealed class UpdateCheckAddressTests
{
    [Theory]
    [InlineData("http://center.example.com/", "a1b2", "?mac_id=a1b2&is_test=1")]
    // The device's identifier goes in as it is: the server has always read it unescaped.
    [InlineData("https://c/", "id with space&x", "?mac_id=id with space&x&is_test=1")]
    public void The_check_is_the_path_below_the_center_address_with_the_device_and_the_test_flag(string center, string device, string query) =>
        Assert.Equal(center + UpdateCheckAddress.Path + query, UpdateCheckAddress.Build(UpdateCheckAddress.WithoutQuery(center), device));

    [Fact]
    public void The_readmes_static_hosting_example_serves_the_path_the_client_asks()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        Assert.Contains("location = /" + UpdateCheckAddress.Path + " {", readme, StringComparison.Ordinal);
        Assert.Contains("> site/" + UpdateCheckAddress.Path + "\n", readme.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    private static string RepositoryRoot()
    {
        // The tests start in a build output folder, so this climbs until it meets the solution
        // file; Parent is null at the root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tavremond.sln")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("Tavremond.sln not found above " + AppContext.BaseDirectory);
    }
}
