namespace TestSupport;

/// <summary>
/// Marks a test attribute whose tests draw on an X display. Such tests belong in the display collection,
/// and every test there carries such an attribute: <see cref="DisplayCollectionRule"/> checks both.
/// </summary>
public interface INeedsDisplay;
