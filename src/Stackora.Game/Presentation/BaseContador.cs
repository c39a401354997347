using System.Collections;
using System.Globalization;
using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Game.Presentation;

/// <summary>
/// A number on a UI text. It can tick on its own (a fixed step every few seconds, stopped at a limit),
/// count up towards a target one step per frame with the text highlighted, or jump by an amount.
/// </summary>
public sealed class BaseContador : Behaviour
{
    public const string FormatoEntero = "0";
    public const string FormatoDecimal = "0.00";

    public float contador;
    public bool isFin;
    public Text? texto;
    public Color colorInicio;
    public Color colorIncremento;
    public float velocidad = 1f;
    public float valorInicio;
    public float valorFinal;
    public float incremento = 1f;
    public bool pausa;
    public bool isEntero;
    public bool inicializar;
    public float updateSpeed = 1f;
    private float target;

    /// <summary>Draw the value smaller when it would run wider than the text's rectangle.</summary>
    public bool ajustarAncho;

    // The text's own size, taken before it is first made smaller.
    private float m_Tamaño;

    // The last text written, so an unchanged value is not formatted again.
    private string m_Shown = "";
    private float m_ShownValue = float.NaN;
    private bool m_ShownEntero;
    private WaitForSeconds? m_Wait;
    private readonly List<Routine> m_CountUps = new(2);
    // The value the count-up wrote last: a caller that writes contador itself starts the count afresh.
    private float m_Contado = float.NaN;

    /// <summary>The value a count-up is heading for.</summary>
    public float Target => target;

    /// <summary>True while a count-up is on its way.</summary>
    public bool Contando
    {
        get
        {
            for (int i = m_CountUps.Count - 1; i >= 0; i--)
                if (m_CountUps[i].IsFinished) m_CountUps.RemoveAt(i);
            return m_CountUps.Count > 0;
        }
    }

    /// <summary>
    /// Where the shown value is going: the target while a count-up runs on from the value it last showed,
    /// otherwise the value itself (also when a caller has written <see cref="contador"/> since).
    /// </summary>
    public float Destino => Contando && target > contador && contador.Equals(m_Contado) ? target : contador;

    /// <summary>The text last written for the value (also when no text element is attached).</summary>
    public string TextoMostrado => m_Shown;

    protected override void OnActivate()
    {
        SetColor(colorInicio);
        if (inicializar) contador = valorInicio;
        isFin = false;
        actualizar();
        if (!pausa) StartRoutine(nameof(Contar), Contar());
    }

    protected override void OnDeactivate() => StopRoutine(nameof(Contar));

    /// <summary>Applies the limit and writes the value into the text.</summary>
    public void actualizar()
    {
        if ((incremento > 0f && contador > valorFinal) || (incremento <= 0f && contador < valorFinal))
        {
            isFin = true;
            contador = valorFinal;
        }
        WriteValue();
    }

    /// <summary>What the limit test leaves of <paramref name="value"/>: the most this counter can show.</summary>
    public float Limitado(float value) =>
        (incremento > 0f && value > valorFinal) || (incremento <= 0f && value < valorFinal) ? valorFinal : value;

    public void Sumar(float inc)
    {
        contador += inc;
        actualizar();
    }

    /// <summary>
    /// Counts up by <paramref name="inc"/> from where the value is going: a count-up still under way keeps the
    /// part it has not shown yet, so amounts added in quick succession all arrive. The first step is taken now.
    /// </summary>
    public void SumarConUpdate(float inc)
    {
        target = Destino + inc;
        Routine r = StartRoutine(SubirHastaTarget());
        if (!r.IsFinished) m_CountUps.Add(r);
    }

    /// <summary>
    /// Ends a count-up at once: the value jumps to where it was going, in the resting colour. Running count-ups
    /// find nothing left to do on their next pass.
    /// </summary>
    public void Completar()
    {
        if (!Contando) return;
        contador = Destino;
        actualizar();
        m_Contado = contador;
        SetColor(colorInicio);
    }

    private IEnumerator Contar()
    {
        while (true)
        {
            if (!pausa)
            {
                contador += incremento;
                actualizar();
            }
            if (m_Wait is null || m_Wait.Seconds != velocidad) m_Wait = new WaitForSeconds(velocidad);
            yield return m_Wait;
        }
    }

    private IEnumerator SubirHastaTarget()
    {
        while (true)
        {
            if (!(contador < target))
            {
                SetColor(colorInicio);
                yield break;
            }
            contador = NextValue(contador, target, updateSpeed, Time.DeltaTime);
            actualizar();
            m_Contado = contador;
            SetColor(colorIncremento);
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>
    /// One count-up pass: move towards the target by the step without passing it, then round up to a whole
    /// number. Done in double, and a positive step always reaches the next whole number: in single precision
    /// a small step on a large value rounds back to the value and the count stalls short of its target.
    /// </summary>
    internal static float NextValue(float value, float target, float speed, float deltaTime)
    {
        double step = (double)speed * deltaTime * ((double)target - value);
        double next = Math.Ceiling(Math.Min(value + step, (double)target));
        if (step > 0 && next <= value) next = Math.Floor((double)value) + 1.0;
        float result = (float)next;
        // Beyond 2^24 not every whole number is a float; take the next one that is.
        if (step > 0 && result <= value) result = MathF.BitIncrement(value);
        return result;
    }

    private void WriteValue()
    {
        if (m_ShownValue.Equals(contador) && m_ShownEntero == isEntero && m_Shown.Length > 0)
        {
            SetText(m_Shown);
            return;
        }
        string s = contador.ToString(isEntero ? FormatoEntero : FormatoDecimal, CultureInfo.CurrentCulture);
        // A value that rounds to zero is shown without a sign.
        if (s.Length > 0 && s[0] == '-' && IsZero(s)) s = s.Substring(1);
        m_Shown = s;
        m_ShownValue = contador;
        m_ShownEntero = isEntero;
        SetText(s);
        if (ajustarAncho && texto is not null)
        {
            if (m_Tamaño <= 0f) m_Tamaño = texto.FontSize;
            AjusteTexto.Ajustar(texto, m_Tamaño);
        }
    }

    private static bool IsZero(string s)
    {
        for (int i = 0; i < s.Length; i++)
            if (s[i] >= '1' && s[i] <= '9') return false;
        return true;
    }

    private void SetText(string s)
    {
        if (texto is not null) texto.Content = s;
    }

    private void SetColor(Color c)
    {
        if (texto is not null) texto.Color = c;
    }
}
