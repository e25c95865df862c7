using Fernmill.Engine.Localization;

namespace Fernmill.Game.UI;

/// <summary>Loads the game's localized texts: every table of the content's "strings" folder and the smoker lines' table.</summary>
public static class GameStrings
{
    public const string StringsFolder = "strings";
    /// <summary>The smoker conversations' lines, kept with the conversation tables.</summary>
    public const string SmokerTermsFile = "tables/SmokerTalkingTerms.csv";

    /// <summary>Reads the tables under <paramref name="contentDir"/>; returns the number of tables read.</summary>
    public static int Load(string contentDir)
    {
        var count = 0;
        var smoker = Path.Combine(contentDir, SmokerTermsFile);
        if (File.Exists(smoker))
        {
            LocalizedStrings.Load(File.ReadAllText(smoker), Path.GetFileName(smoker));
            count++;
        }
        return count + LocalizedStrings.LoadFolder(Path.Combine(contentDir, StringsFolder));
    }
}
