using System.Diagnostics.CodeAnalysis;
using Engine;

namespace GameHost.Framework;

/// <summary>
/// Base of plain objects that live for a launch, created on first use and owned by the running launch's
/// <see cref="LaunchServices"/>, which tears them down with it. Concurrent first calls create one instance;
/// a constructor that throws reaches the caller and leaves the slot empty for the next try.
/// </summary>
public class Singleton<T> where T : class, new()
{
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the static Instance look-up of a launch manager: no owner to ask.")]
    public static T Instance() => LaunchServices.Current.Get<T>();
}
