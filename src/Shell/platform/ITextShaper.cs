namespace Shell;

/// <summary>Turns Arabic-script text into its joined presentation forms, left in logical order: the
/// text layout puts each line into display order once it has broken the lines.</summary>
public interface ITextShaper
{
    string Shape(string text);
}
