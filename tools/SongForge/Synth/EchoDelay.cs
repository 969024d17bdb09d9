namespace SongForge.Synth;

/// <summary>
/// Tempo-synced ping-pong echo over a send buffer; each repeat is darker than the last.
/// Returns the wet signal only.
/// </summary>
public static class EchoDelay
{
    public static StereoBuffer Process(StereoBuffer input, double delaySeconds, double feedback, double toneHz = 3500)
    {
        int d = Math.Max(1, Audio.ToSamples(delaySeconds));
        var output = new StereoBuffer(input.Length);
        var lpL = new OnePole(toneHz);
        var lpR = new OnePole(toneHz);
        var hpL = new OnePole(180);
        var hpR = new OnePole(180);
        // wet L is fed by dry input and the right channel's previous echo, and vice versa.
        for (int i = 0; i < input.Length; i++)
        {
            int j = i - d;
            double fromR = j >= 0 ? output.R[j] : 0;
            double fromL = j >= 0 ? output.L[j] : 0;
            double inL = j >= 0 ? (input.L[j] + input.R[j]) * 0.5 : 0;
            output.L[i] = (float)hpL.HighPass(lpL.LowPass(inL + fromR * feedback));
            output.R[i] = (float)hpR.HighPass(lpR.LowPass(fromL * feedback));
        }
        return output;
    }
}
