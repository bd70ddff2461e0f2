using System.Diagnostics.CodeAnalysis;
using Engine;

namespace GameHost.Framework;

/// <summary>
/// The launch's bundle-name resolver: the one a later layer registered, else the local path table, which
/// stays there for the mappings the version manifests add.
/// </summary>
public static class BundleNames
{
    /// <summary>The path table of this launch (also the resolver while no other is registered).</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the launch's name resolvers behind static look-ups the scripts and loaders make.")]
    public static LocalBundleNameResolver Local => LaunchServices.Current.Get<LocalBundleNameResolver>();

    /// <summary>The resolver in force for this launch.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the launch's name resolvers behind static look-ups the scripts and loaders make.")]
    public static IBundleNameResolver Resolver => LaunchServices.Current.Find<IBundleNameResolver>() ?? Local;

    /// <summary>Puts <paramref name="resolver"/> in force for the rest of the launch, replacing any registered before.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the launch's name resolvers behind static look-ups the scripts and loaders make.")]
    public static void Register(IBundleNameResolver resolver) => LaunchServices.Current.Set(resolver);

    /// <summary>The main template object's name of a bundle file: its logical name without folder and extension.</summary>
    public static string MainAssetNameOf(string file) => Path.GetFileNameWithoutExtension(Resolver.LogicalNameOf(file));
}
