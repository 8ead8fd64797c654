using Vaultier.Engine.Platform;
using Xunit;

namespace Vaultier.Tests.Engine;

public class PlatformTests
{
    /// <summary>"NAME=value;NAME=value" as an environment lookup.</summary>
    static Func<string, string?> Env(string assignments)
    {
        var vars = assignments.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1]);
        return name => vars.GetValueOrDefault(name);
    }

    [Theory]
    [InlineData("LANG=ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("LANG=pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("LANG=pt_PT", SystemLanguage.Portuguese)]
    [InlineData("LANG=el_GR.UTF-8", SystemLanguage.Greek)]
    [InlineData("LANG=uk_UA.UTF-8", SystemLanguage.Ukrainian)]
    [InlineData("LANG=en_GB.UTF-8", SystemLanguage.English)]
    [InlineData("LANG=es_ES.utf8@euro", SystemLanguage.Spanish)]
    [InlineData("LANG=de", SystemLanguage.German)]
    [InlineData("LANG=zh-CN", SystemLanguage.Chinese)]
    [InlineData("LANG=RU_ru.UTF-8", SystemLanguage.Russian)]
    [InlineData("LANG=C", SystemLanguage.Unknown)]
    [InlineData("LANG=C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("LANG=POSIX", SystemLanguage.Unknown)]
    [InlineData("LANG=xx_YY.UTF-8", SystemLanguage.Unknown)]
    [InlineData("LANG=", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("LANGUAGE=el_GR;LANG=ru_RU.UTF-8", SystemLanguage.Greek)]
    [InlineData("LANGUAGE=uk:ru:en;LANG=en_US.UTF-8", SystemLanguage.Ukrainian)]
    [InlineData("LANGUAGE=;LANG=pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("LANGUAGE=xx;LANG=pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("LC_ALL=el_GR.UTF-8;LC_MESSAGES=ru_RU.UTF-8;LANG=en_US.UTF-8", SystemLanguage.Greek)]
    [InlineData("LC_MESSAGES=ru_RU.UTF-8;LANG=en_US.UTF-8", SystemLanguage.Russian)]
    [InlineData("LC_ALL=C;LANG=ru_RU.UTF-8", SystemLanguage.Unknown)]   // LC_ALL=C overrides everything below it
    public void The_system_language_comes_from_the_locale_variables_in_gettext_order(string env, SystemLanguage expected)
    {
        Assert.Equal(expected, LocaleLanguage.FromEnvironment(Env(env)));
    }

    [Theory]
    [InlineData("XDG_DATA_HOME=/srv/data;HOME=/home/ann", "/srv/data/vaultier")]
    [InlineData("HOME=/home/ann", "/home/ann/.local/share/vaultier")]
    [InlineData("XDG_DATA_HOME=;HOME=/home/ann", "/home/ann/.local/share/vaultier")]
    [InlineData("XDG_DATA_HOME=relative/dir;HOME=/home/ann", "/home/ann/.local/share/vaultier")] // relative values are invalid and ignored
    public void The_data_folder_follows_xdg_data_home_else_the_home_folder(string env, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(expected, DataPaths.DefaultDataDirectory(Env(env)));
    }

    [Fact]
    public void Seeded_draws_repeat_stay_in_range_and_an_empty_range_gives_its_start()
    {
        var a = new SeededRandom(7);
        var b = new SeededRandom(7);
        var drawsA = Enumerable.Range(0, 200).Select(_ => a.Range(3, 9)).ToArray();
        var drawsB = Enumerable.Range(0, 200).Select(_ => b.Range(3, 9)).ToArray();

        Assert.Equal(drawsA, drawsB);
        Assert.All(drawsA, v => Assert.InRange(v, 3, 8));
        Assert.Equal(Enumerable.Range(3, 6), drawsA.Distinct().Order());
        Assert.Equal(5, a.Range(5, 5));
        Assert.Equal(5, a.Range(5, 2));
    }

    [Fact]
    public void A_scripted_draw_outside_the_asked_range_is_refused()
    {
        var r = new ScriptedRandom(2, 10);
        Assert.Equal(2, r.Range(0, 4));
        Assert.Throws<InvalidOperationException>(() => r.Range(0, 4));
    }
}
