namespace Shell;

/// <summary>Turns logical-order Arabic-script text into presentation forms in display order.</summary>
public interface ITextShaper
{
    string Shape(string text);
}
