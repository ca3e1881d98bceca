/*
 * Prepares the static engine and UI service state that dialog tests rely on, and resets the engine
 * when disposed. Each instance has its own folder, named with a new GUID, so runs do not share
 * settings.
 */
using Engine;
using Engine.Platform;
using Engine.UI;
using Host.Ui;

namespace Host.Ui.Tests;

/// <summary>A clean engine, settings in a temp folder, and code-built dialog templates.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "gh-ui-" + Guid.NewGuid().ToString("N"));
        Application.SetStorageFolder(Root);
        EngineLoop.Reset();
        UILabel.GlobalRightToLeft = false;
        Tables["string_en.txt"] = """[["Contact_Official","Contact us"],["ok","OK"]]""";
        // Looks the name up at each call, so a test can add or replace tables after construction.
        UiServices.Current.TableSource = name => Tables.TryGetValue(name, out var t) ? t : null;
        var templates = new DialogTemplates().Install();
        BoxTemplate = templates.MessageBox;
        ToastTemplate = templates.Toast;
    }

    public string Root { get; }

    public Dictionary<string, string> Tables { get; } = [];

    public GameObject BoxTemplate { get; }

    public GameObject ToastTemplate { get; }

    public void Dispose()
    {
        EngineLoop.Reset();
        UILabel.GlobalRightToLeft = false;
        try
        {
            // The folder may not exist if nothing was stored; DirectoryNotFoundException is an
            // IOException, so that case passes.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
