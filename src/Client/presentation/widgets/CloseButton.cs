/// <summary>A <see cref="ClickButton"/> that closes something, so close buttons can be told apart.</summary>
public sealed class CloseButton : ClickButton
{
}
