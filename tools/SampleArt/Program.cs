using SampleArt;

// Writes the generated pictures of the sample bundles into their source folders:
//   sample-art SAMPLE_BUNDLES_FOLDER
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: sample-art SAMPLE_BUNDLES_FOLDER");
    return 2;
}
var root = args[0];
try
{
    EffectTextures.WriteAll(root);
    LockCircleTextures.WriteAll(root);
    UiTextures.WriteAll(root);
    EmojiAtlas.WriteAll(Path.Combine(root, "ui", "chat_sample.asb"));
    // The lobby's chat line draws the same emoji from its own bundle.
    EmojiAtlas.WriteAll(Path.Combine(root, "ui", "lobby.asb"));
    return DigitAtlas.Write(Path.Combine(root, "main", "battletext_red.asb", "digits.png")) ? 0 : 1;
}
catch (IOException e)
{
    Console.Error.WriteLine("sample-art: " + e.Message);
    return 1;
}
