/// <summary>How a baked clip behaves once it reaches its end.</summary>
public enum BakedSkinWrapMode
{
    Once = 0,
    Loop = 1,
}
