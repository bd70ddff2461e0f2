namespace Bench.Road;

/// <summary>A stretch of the sample road, entered on the frame that logs <see cref="Marker"/>.</summary>
public sealed record RoadPhase(string Name, string Marker)
{
    /// <summary>
    /// The road in its order: launch is every picture from the window's opening (the start-up's pictures, shown
    /// between its steps) and the game's frames before the first film starts; each later phase starts with the
    /// frame whose log holds its marker. The road ends when the lobby's second battle starts to load.
    /// </summary>
    public static readonly RoadPhase[] Road =
    [
        new("launch", ""),
        new("films", "\"StepID\":\"velmor logo\""),
        new("loading screen", "\"StepID\":\"CGEnd\""),
        new("lobby", "Game: the lobby is shown"),
        new("battle", "Battle: entering"),
        new("result", "Battle: the battle ends after"),
        new("lobby again", "Battle: back to the lobby"),
    ];

    public const string EndMarker = "Battle: entering";
}
