namespace Dipole.Core.Ui;

/// <summary>A notice waiting or shown by the toast overlay, with the time it has been up.</summary>
internal sealed class ToastItem(string text, float seconds)
{
    public readonly string Text = text;
    public readonly float Seconds = seconds;
    public float Elapsed;
    public float MeasuredAtReference = -1f;
}
