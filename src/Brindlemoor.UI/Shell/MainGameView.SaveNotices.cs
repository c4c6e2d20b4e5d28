using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Shell.Art;

namespace Brindlemoor.UI.Shell;

// What the screen says about the save (SaveNotices builds it): the banner while progress is not
// being saved, and the stopped screen of a failed load.
public sealed partial class MainGameView
{
    private GameObject? _saveProblemBanner;
    private GameObject? _loadFailureScreen;

    public GameObject? SaveProblemBanner => _saveProblemBanner;

    public GameObject? LoadFailureScreen => _loadFailureScreen;

    /// <summary>Each change the bootstrap reports is shown once; the player may put the banner away until the next one.</summary>
    public void ShowSaveProblem(SaveWriteProblem problem)
    {
        if (_saveProblemBanner is null)
        {
            if (problem == SaveWriteProblem.None || _canvas is null)
            {
                return;
            }

            _saveProblemBanner = SaveNotices.BuildProblemBanner(_ui ?? new UiFactory(Font.Default), _canvas, _uiArtCatalog);
        }

        SaveNotices.ShowProblem(_saveProblemBanner, problem);
    }

    /// <summary>The start-up sync put a newer cloud copy over the local progress: said once, as the game's notice.</summary>
    public void ShowNewerCloudLoaded() => Brindlemoor.UI.Popups.GameNotice.Show(this, SaveNotices.NewerCloudLoadedText, SaveNotices.NewerCloudLoadedSeconds);

    /// <summary>The view never went live: the screen is found and built here, over the inert main screen.</summary>
    public void ShowLoadFailure(string savePath, SaveWriteProblem problem)
    {
        if (GameObject.IsAlive(_loadFailureScreen) || SceneObjectLookup.FindDescendant(Transform, ShellNames.Canvas) is not { } canvas)
        {
            return;
        }

        _loadFailureScreen = SaveNotices.BuildLoadFailureScreen(_ui ?? new UiFactory(Font.Default), canvas, _uiArtCatalog ?? UiArtCatalog.LoadDefault(), savePath, problem,
            () => GameObject.World.Application.Quit(SaveNotices.LoadFailureExitCode));
    }
}
