namespace Brindlemoor.UI.Shell.Audio;

/// <summary>Names of the audio objects kept across scenes: the runtime creates them and the tests find them by these.</summary>
public static class AudioNames
{
    public const string Runtime = "BrindlemoorAudioRuntime";
    public const string CombatVoices = "CombatVoice";
    public const string UiVoices = "UiVoice";
    public const string RewardVoices = "RewardVoice";
    public const string TavernVoices = "TavernVoice";
    public const string SceneMusic = "TavernAdventureMusic";
    public const string TavernAmbience = "TavernAmbience";
    public const string BattleAmbience = "BattleAmbience";
}
