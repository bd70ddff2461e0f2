using System.Buffers.Binary;
using System.Text;
using ModelGenerator;
using Xunit;

namespace Engine.Tests.Bundles;

/// <summary>Small glTF files that the model library parses without its validation but that are no usable model.</summary>
public static class DamagedModels
{
    // One triangle, (0, 0, 0), (1, 0, 0) and (0, 1, 2): nine floats.
    private const string Triangle = "AAAAAAAAAAAAAAAAAACAPwAAAAAAAAAAAAAAAAAAgD8AAABA";

    private static byte[] Gltf(string accessor, string primitive, string node) => Encoding.UTF8.GetBytes(
        "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[" + node + "]," +
        "\"buffers\":[{\"byteLength\":36,\"uri\":\"data:application/octet-stream;base64," + Triangle + "\"}]," +
        "\"bufferViews\":[{\"buffer\":0,\"byteLength\":36}]," +
        "\"accessors\":[" + accessor + "]," +
        "\"meshes\":[{\"primitives\":[" + primitive + "]}]}");

    private const string GoodAccessor = "{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\"}";
    private const string GoodPrimitive = "{\"attributes\":{\"POSITION\":0}}";
    private const string GoodNode = "{\"mesh\":0}";

    /// <summary>The intact triangle the damaged ones are made from.</summary>
    public static byte[] Intact => Gltf(GoodAccessor, GoodPrimitive, GoodNode);

    /// <summary>A generated figure whose binary chunk claims a kilobyte more than the file holds.</summary>
    private static byte[] BinaryChunkPastTheEnd()
    {
        var glb = GltfWriter.Write(SampleModels.Figure("hero_red", 0xFF0000FFu, 0x800000FFu));
        var binary = 20 + BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(glb.AsSpan(binary), BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(binary)) + 1024);
        return glb;
    }

    /// <summary>File name (a .gltf or .glb asset) and bytes of each damage.</summary>
    public static TheoryData<string, byte[]> All
    {
        get
        {
            var data = new TheoryData<string, byte[]>();
            foreach (var (file, bytes) in Files) data.Add(file, bytes);
            return data;
        }
    }

    public static readonly IReadOnlyDictionary<string, byte[]> Files = new Dictionary<string, byte[]>
    {
        { "farcount.gltf", Gltf("{\"bufferView\":0,\"componentType\":5126,\"count\":100000,\"type\":\"VEC3\"}", GoodPrimitive, GoodNode) },
        { "noaccessor.gltf", Gltf(GoodAccessor, "{\"attributes\":{\"POSITION\":9}}", GoodNode) },
        { "nomesh.gltf", Gltf(GoodAccessor, GoodPrimitive, "{\"mesh\":7}") },
        { "nomaterial.gltf", Gltf(GoodAccessor, "{\"attributes\":{\"POSITION\":0},\"material\":4}", GoodNode) },
        { "farbinary.glb", BinaryChunkPastTheEnd() },
        { "farindices.gltf", Gltf(GoodAccessor + ",{\"bufferView\":0,\"componentType\":5125,\"count\":3,\"type\":\"SCALAR\",\"byteOffset\":24}", "{\"attributes\":{\"POSITION\":0},\"indices\":1}", GoodNode) },
    };
}
