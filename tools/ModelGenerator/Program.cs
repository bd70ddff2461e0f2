using ModelGenerator;

// model-generator OUTPUT: writes the sample package's generated art into the bundle source tree OUTPUT:
// every sample model as main/<name>.asb/<name>.glb, the land around the ground beside it, the battle camera's shots beside the battle scene, the ice texture as allinone/roleextex.asb/ice_diff.png,
// the ground's baked light map (midday) beside its model and a second set (dusk) as allinone/lightmap_dusk.asb.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: model-generator OUTPUT");
    return 2;
}
foreach (var spec in SampleModels.All())
{
    var folder = Path.Combine(args[0], "main", spec.Name + ".asb");
    Directory.CreateDirectory(folder);
    File.WriteAllBytes(Path.Combine(folder, spec.Name + ".glb"), GltfWriter.Write(spec));
}
// The land around the field goes with the ground, whose template places it.
File.WriteAllBytes(Path.Combine(args[0], "main", "ground.asb", "ground_apron.glb"), GltfWriter.Write(SampleModels.GroundApron()));
// The battle camera's shots go with the battle scene, whose camera carries them.
File.WriteAllBytes(Path.Combine(args[0], "scene", "battle.asb", "camera_shots.glb"), GltfWriter.Write(SampleModels.CameraShots()));
var ice = Path.Combine(args[0], "allinone", "roleextex.asb");
Directory.CreateDirectory(ice);
File.WriteAllBytes(Path.Combine(ice, "ice_diff.png"), SampleModels.IceTexture());
File.WriteAllBytes(Path.Combine(args[0], "main", "ground.asb", "ground_lightmap_0.png"), LightMapBaker.Bake(64, LightMapBaker.Day));
var dusk = Path.Combine(args[0], "allinone", "lightmap_dusk.asb");
Directory.CreateDirectory(dusk);
File.WriteAllBytes(Path.Combine(dusk, "lightmap_dusk_0.png"), LightMapBaker.Bake(64, LightMapBaker.Dusk));
return 0;
