namespace Lumorin.Engine.Ui;

/// <summary>What a label asks of the text layout.</summary>
public record struct TextStyle(int FontSize, bool Bold, TextAlign Align, bool RichText, bool Wrap,
    float LineSpacing, bool BestFit, int MinSize, int MaxSize);
