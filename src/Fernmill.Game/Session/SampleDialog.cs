using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Localization;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;

namespace Fernmill.Game.Session;

/// <summary>
/// A debugging aid: once the cover has lifted, creates the UI canvases and the dialog canvas and opens a dialog,
/// filling a message dialog in for any name that has no template of its own yet.
/// </summary>
public static class SampleDialog
{
    public static void OpenAfterBoot(Loading? loading, string contentDir, string dialogName, string? language = null)
    {
        if (!Enum.TryParse<DialogsNames>(dialogName, out var name))
        {
            Log.Error($"sample dialog: no dialog named \"{dialogName}\"");
            return;
        }
        if (LocalizedStrings.Count == 0) GameStrings.Load(contentDir);
        if (language != null) LocalizedStrings.CurrentLanguage = language;
        UiTemplates.DialogTemplates.TryAdd(name, () => DialogMessageController.Template(name,
            "Fernmill", "Your harvester is ready.\nCut the field, carry the load\nand sell it at the store.", "3001", "3002"));
        if (loading == null) return;
        loading.Finished += () => _ = Open(name);
    }

    private static async Task Open(DialogsNames name)
    {
        try
        {
            await UICanvasController.Initialize();
            await DialogCanvasController.Initialize();
            await DialogsManager.OpenDialog(name);
        }
        catch (Exception e)
        {
            Log.Exception(e, "sample dialog");
        }
    }
}
