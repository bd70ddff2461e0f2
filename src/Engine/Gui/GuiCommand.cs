using Engine.Core;

namespace Engine.Gui;

/// <summary>One control of the developer GUI, in screen pixels with the origin at the top-left corner.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Area, string Text, Color Color, int FontSize, bool Hovered);
