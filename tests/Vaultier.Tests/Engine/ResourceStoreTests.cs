using Vaultier.Engine.Content;
using Vaultier.Engine.Logging;
using Vaultier.Tests.Support;
using Xunit;

namespace Vaultier.Tests.Engine;

public sealed class ResourceStoreTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly ResourceStore _store;

    public ResourceStoreTests()
    {
        _dir.Write("res/Databases/databaseEN.json", """{"lang":"en"}""");
        _dir.Write("res/Databases/notes.txt", "notes");
        _dir.Write("res/Both/thing.json", "json wins");
        _dir.Write("res/Both/thing.txt", "txt loses");
        _dir.Write("res/Pictures/flag.png", TestAssets.Png(37, 23));
        _dir.Write("res/Pictures/fake.png", "this is text, not a picture");
        _dir.Write("res/Pictures/short.png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' });
        // Beside the resources folder, where no resource name may reach.
        _dir.Write("secret.json", "outside");
        _dir.Write("secret.png", TestAssets.Png(1, 1));
        _store = new ResourceStore(_dir["res"]);
    }

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("Databases/databaseEN", """{"lang":"en"}""")]
    [InlineData("Databases/notes", "notes")]
    [InlineData("Both/thing", "json wins")]
    [InlineData("Databases/databaseEN.json", null)]   // names carry no extension
    [InlineData("Databases/databaseFR", null)]
    [InlineData("Databases", null)]
    [InlineData("", null)]
    [InlineData("../secret", null)]
    [InlineData("Databases/../../secret", null)]
    [InlineData("Databases/../Databases/databaseEN", null)]
    public void Text_resources_are_found_by_name_without_extension_inside_the_folder_only(string name, string? expected)
    {
        Assert.Equal(expected, _store.LoadText(name));
    }

    [Fact]
    public void A_rooted_path_is_refused_even_when_the_file_exists()
    {
        Assert.Null(_store.LoadText(Path.Combine(_dir.Path, "secret")));
        Assert.Null(_store.LoadSprite(Path.Combine(_dir.Path, "secret")));
        Assert.Null(_store.LoadSprite("../secret"));
    }

    [Fact]
    public void A_sprite_has_the_size_written_in_its_png_and_is_the_same_instance_each_time()
    {
        var flag = _store.LoadSprite("Pictures/flag");

        Assert.NotNull(flag);
        Assert.Equal((37, 23), (flag!.Width, flag.Height));
        Assert.Equal(_dir["res/Pictures/flag.png"], flag.TexturePath);
        Assert.Equal(37f / 23f, flag.Aspect, 5);
        Assert.Same(flag, _store.LoadSprite("Pictures/flag"));
    }

    [Theory]
    [InlineData("Pictures/fake")]
    [InlineData("Pictures/short")]
    public void A_file_that_is_not_a_png_gives_no_sprite_and_a_warning(string name)
    {
        using var log = Log.Capture();

        Assert.Null(_store.LoadSprite(name));

        Assert.Contains(log.Lines, l => l.StartsWith("[warn]") && l.Contains(name) && l.Contains("not a PNG"));
    }

    [Fact]
    public void A_missing_sprite_gives_null_quietly()
    {
        using var log = Log.Capture();
        Assert.Null(_store.LoadSprite("Pictures/none"));
        Assert.Empty(log.Lines);
    }
}
