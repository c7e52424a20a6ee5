/*
 * Checks how C# types look and behave from Lua. The constructor registers the nested sample types
 * in the fixture's state; the tests then run Lua snippets, mostly through Run, and compare the
 * returned value or the error text caught by pcall. The sample methods answer with text or numbers
 * that reveal which overload ran and what the arguments became. Properties of the camel-case
 * samples are reached as `level` or `name`, while methods keep their capital. SampleStatics and
 * TypedShapes hold static state that outlives a test, so tests that store delegates there release
 * and clear them.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public sealed class LuaClassTests : LuaFixture
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so registration runs before each one;
    /// the samples' static fields are not reset by that.
    /// </summary>
    public LuaClassTests()
    {
        Lua.RegisterClass(typeof(Sample));
        Lua.RegisterClass(typeof(SampleStatics));
        Lua.RegisterClass(typeof(SampleKind));
        Lua.RegisterClass(typeof(TypedShapes));
    }

    // Static methods over numbers and booleans go through the typed readers: each shape, each argument type, and a
    // failure in the method itself, which must come back as a Lua error at the calling line.
    [Theory]
    [InlineData("TypedShapes.Seven()", 7.0)]
    [InlineData("TypedShapes.Twice(21.9)", 42.0)]
    [InlineData("TypedShapes.Half(5)", 2.5)]
    [InlineData("TypedShapes.Not(false) and 1 or 0", 1.0)]
    [InlineData("TypedShapes.Not(nil) and 1 or 0", 1.0)]
    [InlineData("TypedShapes.Mix(2, true, 0.5)", 2.5)]
    [InlineData("TypedShapes.Mix(2, false, 0.5)", -1.5)]
    [InlineData("TypedShapes.Add3(1, 2, 3)", 6.0)]
    [InlineData("TypedShapes.Add3('1', 2, 3)", 6.0)]
    [InlineData("(function() TypedShapes.Store(4, true, 1.5) return TypedShapes.Stored() end)()", 5.5)]
    [InlineData("(function() TypedShapes.Reset() return TypedShapes.Stored() end)()", 0.0)]
    [InlineData("TypedShapes.Check(2.5)", 2.5)]
    [InlineData("TypedShapes.Sub(5, 1.5)", 3.5)]
    [InlineData("TypedShapes.Sub(0, 0)", 0.0)]
    [InlineData("TypedShapes.Half('5')", 2.5)]
    [InlineData("TypedShapes.Mul(1.5, 4)", 6.0)]
    [InlineData("TypedShapes.Lerp(0, 10, 0.25)", 2.5)]
    [InlineData("TypedShapes.Lerp(0, 0, 0)", 0.0)]
    [InlineData("TypedShapes.Twice(-3.9)", -6.0)]
    [InlineData("TypedShapes.Floor(2.75)", 2.0)]
    [InlineData("TypedShapes.Floor(-2.25)", -3.0)]
    [InlineData("TypedShapes.Third(3)", 1.0)]
    [InlineData("TypedShapes.Third(-6)", -2.0)]
    [InlineData("TypedShapes.Twice(-2^30)", -2147483648.0)]
    [InlineData("TypedShapes.Yes() and 1 or 0", 1.0)]
    public void TypedStatics_ReadAndReturnEveryShape(string call, double expected)
    {
        // Lua numbers come back as double, so boolean cases are turned into 1 or 0 in the snippet.
        // Fractions are cut toward zero for an int: 21.9 becomes 21 and gives 42, -3.9 becomes -3
        // and gives -6. Doubling -2^30 gives -2147483648, the lowest Int32, which still fits.
        Assert.Equal(expected, Run("return " + call));
    }

    /// <summary>
    /// Arguments are checked from the left, so Sub('x', {}) complains about #1 although both are
    /// wrong. A missing argument reads "no value", an explicit nil reads "nil". 2^31 is one above
    /// the largest Int32. Exceptions thrown by the method arrive with their type name in front.
    /// </summary>
    [Theory]
    [InlineData("TypedShapes.Twice(2^40)", "test:2: bad argument #1 (number 1099511627776 is out of range for Int32)")]
    [InlineData("TypedShapes.Add3(1, {}, 3)", "test:2: bad argument #2 (number expected, got table)")]
    [InlineData("TypedShapes.Fail(1)", "test:2: InvalidOperationException: refused 1")]
    [InlineData("TypedShapes.Add3(1, 2, nil)", "test:2: bad argument #3 (number expected, got nil)")]
    [InlineData("TypedShapes.Sub('x', {})", "test:2: bad argument #1 (number expected, got string)")]
    [InlineData("TypedShapes.Lerp(0, false, 1)", "test:2: bad argument #2 (number expected, got boolean)")]
    [InlineData("TypedShapes.Half()", "test:2: bad argument #1 (number expected, got no value)")]
    [InlineData("TypedShapes.Check(-1)", "test:2: InvalidOperationException: refused -1")]
    [InlineData("TypedShapes.Mul(1, 0)", "test:2: DivideByZeroException: Attempted to divide by zero.")]
    [InlineData("TypedShapes.Refuse()", "test:2: InvalidOperationException: refused")]
    [InlineData("TypedShapes.Third(2^31)", "test:2: bad argument #1 (number 2147483648 is out of range for Int32)")]
    [InlineData("TypedShapes.Twice(0/0)", "test:2: bad argument #1 (number NaN is out of range for Int32)")]
    [InlineData("TypedShapes.Floor('x')", "test:2: bad argument #1 (number expected, got string)")]
    [InlineData("TypedShapes.Third(true)", "test:2: bad argument #1 (number expected, got boolean)")]
    public void TypedStatics_FailAsLuaErrorsAtTheCallingLine(string call, string expected)
    {
        // The template puts the call after one line break in the chunk, hence "test:2:" in the
        // expected texts.
        Assert.Equal(expected, Run($"local ok, e = pcall(function()\n local r = {call}\n end) return e"));
        // The state goes on working after the error unwound through the native entry.
        Assert.Equal(6.0, Run("return TypedShapes.Add3(1, 2, 3)"));
    }

    /// <summary>
    /// The argument count narrows the choice, then the types decide. Pick(nil) lands on string
    /// although Sample is a reference type too. Scale(2) takes the int overload and gives 4, while
    /// Scale(1.5) cannot without losing its fraction and gives 3 through float.
    /// </summary>
    [Theory]
    [InlineData("SampleStatics.Pick(1)", "double")]
    [InlineData("SampleStatics.Pick('a')", "string")]
    [InlineData("SampleStatics.Pick(true)", "bool")]
    [InlineData("SampleStatics.Pick(1, 2)", "double,double")]
    [InlineData("SampleStatics.Pick(1, 'b')", "double,string")]
    [InlineData("SampleStatics.Pick(Sample.New())", "Sample")]
    [InlineData("SampleStatics.Pick(Sample.New(), 1)", "Sample,int")]
    [InlineData("SampleStatics.Pick({})", "table")]
    [InlineData("SampleStatics.Pick(function() end)", "function")]
    [InlineData("SampleStatics.Pick(nil)", "string")]
    [InlineData("SampleStatics.Scale(1.5)", "float 3")]
    [InlineData("SampleStatics.Scale(-2.25)", "float -4.5")]
    [InlineData("SampleStatics.Scale(2)", "int 4")]
    [InlineData("SampleStatics.Optional(1)", "1,7")]
    [InlineData("SampleStatics.Optional(1, 2)", "1,2")]
    public void Overloads_ResolveByCountAndType(string call, string expected)
    {
        Assert.Equal(expected, Run("return " + call));
    }

    /// <summary>
    /// nil for an optional parameter counts as left out, so Optional(1, nil) gives "1,7". A params
    /// array takes loose arguments, none at all, or one table. The zero in '\255\0a' does not end
    /// the string: all three bytes arrive. Methods with an IntPtr or char parameter are not visible
    /// to Lua, so their type is "nil".
    /// </summary>
    [Theory]
    [InlineData("SampleStatics.Precision(1.5)", "double")]
    [InlineData("SampleStatics.Int(2.9)", "2")]
    [InlineData("SampleStatics.NullableInt(2.9)", "2")]
    [InlineData("SampleStatics.NullableInt(-2.9)", "-2")]
    [InlineData("SampleStatics.NullableInt(nil)", "null")]
    [InlineData("SampleStatics.Optional(1, nil)", "1,7")]
    [InlineData("SampleStatics.OptionalText()", "dflt")]
    [InlineData("SampleStatics.OptionalText(nil)", "dflt")]
    [InlineData("SampleStatics.OptionalText('x')", "x")]
    [InlineData("SampleStatics.Sum()", "0 of 0")]
    [InlineData("SampleStatics.Sum(1, 2, 3)", "6 of 3")]
    [InlineData("SampleStatics.Sum({ 1, 2, 3 })", "6 of 3")]
    [InlineData("SampleStatics.Tagged('t')", "t:0")]
    [InlineData("SampleStatics.Tagged('t', 4, 5)", "t:2")]
    [InlineData("SampleStatics.Bytes('\\255\\0a')", "255,0,97")]
    [InlineData("type(SampleStatics.Pointer)", "nil")]
    [InlineData("type(SampleStatics.Letter)", "nil")]
    public void Conversions_FollowOneRule(string call, string expected)
    {
        Assert.Equal(expected, Run("return " + call));
    }

    [Theory]
    [InlineData("SampleStatics.Int(2^40)", "out of range for Int32")]
    [InlineData("SampleStatics.Int(0/0)", "out of range for Int32")]
    [InlineData("SampleStatics.NullableInt(2^40)", "out of range for Int32")]
    [InlineData("SampleStatics.Byte(300)", "out of range for Byte")]
    [InlineData("SampleStatics.UInt(-1)", "out of range for UInt32")]
    [InlineData("SampleStatics.Long(2^63)", "out of range for Int64")]
    [InlineData("SampleStatics.KindName(2^40)", "out of range for Int32")]
    [InlineData("SampleStatics.Text('\\255')", "not valid UTF-8")]
    public void BadValues_AreErrors_NotClampsOrReplacements(string call, string expected)
    {
        // If the call succeeded, e would be its own string result, such as "255" for a clamped
        // byte, which contains none of the expected texts and fails the test.
        Assert.Contains(expected, (string)Run($"local ok, e = pcall(function() return {call} end) return e")!);
    }

    [Fact]
    public void NonUtf8Strings_CrossAsBytes_WhereNoTypeIsAsked()
    {
        // DoString asks for no particular type, so the content decides: bytes that are not valid
        // UTF-8 come back as a byte array, while 195, 169 is the UTF-8 form of é and comes back as
        // a string.
        Assert.Equal(new byte[] { 0xFF, (byte)'a' }, Lua.DoString("return '\\255a'", "bytes")![0]);
        Assert.Equal("é", Lua.DoString("return '\\195\\169'", "text")![0]);
    }

    [Fact]
    public void LuaCallback_ReturningANumber_ConvertsToTheDelegatesEnum()
    {
        // Assigning a Lua function to the property wraps it in the property's delegate type; the 2
        // it returns is then converted to SampleKind.Big.
        Run("SampleStatics.kindOf = function(n) return n end");
        Assert.Equal(SampleKind.Big, SampleStatics.KindOf!(2));
        // Release must come before the property is cleared, because the property is the test's
        // only way to reach the delegate.
        Assert.True(LuaDelegates.Release(SampleStatics.KindOf));
        SampleStatics.KindOf = null;
    }

    /// <summary>
    /// Same() hands out one C# object for all rounds, so each push meets a handle that has just
    /// become garbage. The snippet returns the number of the first failing round, or 0 when all
    /// 5000 pass.
    /// </summary>
    [Fact]
    public void HandleOfALiveObject_NeverReadsAsGone_AcrossCollections()
    {
        // Each loop drops the handle; a collection step inside the next push may finalize the old one.
        Assert.Equal(0.0, Run("for i = 1, 5000 do local h = SampleStatics.Same() if IsNull(h) or h.name ~= 'same' then return i end " +
            "h = nil if i % 3 == 0 then collectgarbage('step', 1) end end return 0"));
    }

    [Fact]
    public void NoMatchingOverload_IsLuaError()
    {
        // No Pick overload takes more than two arguments.
        Assert.Contains("no overload of 'SampleStatics.Pick'", (string)Run("local ok, e = pcall(SampleStatics.Pick, 1, 2, 3, 4) return e")!);
    }

    [Fact]
    public void BadArgument_IsLuaError()
    {
        // Here pcall calls the method directly, with no Lua line in between, so only part of the
        // message is checked. The next two wrap the call in a Lua function and can expect the line
        // prefix.
        Assert.Contains("number expected, got table", (string)Run("local ok, e = pcall(SampleStatics.Add, {}, 1, 2) return e")!);
        Assert.StartsWith("test:2: bad argument", (string)Run("local ok, e = pcall(function()\n SampleStatics.Add({}, 1, 2)\n end) return e")!);
        Assert.StartsWith("test:2: no overload", (string)Run("local ok, e = pcall(function()\n SampleStatics.Pick(1, 2, 3)\n end) return e")!);
    }

    [Fact]
    public void InstanceMembers_PropertiesFieldsAndMethods()
    {
        // Calling the class table constructs an object. Count goes from 5 to 7 through Bump, label
        // becomes "one!", and isBig is true because 7 is above 3.
        object? r = Run("""
            local s = Sample('one')
            s.count = 5
            s.label = s.name .. '!'
            s:Bump(2)
            return s.count .. s.label .. tostring(s.isBig) .. tostring(Sample.Bump ~= nil)
            """);
        Assert.Equal("7one!truetrue", r);
    }

    [Fact]
    public void StaticMembers_AndEnums()
    {
        Assert.Equal(6.0, Run("return SampleStatics.Add(1, 2, 3)"));
        Run("SampleStatics.level = 9");
        Assert.Equal(9, SampleStatics.Level);
        Assert.Equal(9.0, Run("return SampleStatics.level"));
        // Enum members are plain numbers in Lua; KindName turns the 2 back into the enum and Kind
        // returns its value as 1.
        Assert.Equal(2.0, Run("return SampleKind.Big"));
        Assert.Equal("Big", Run("return SampleStatics.KindName(SampleKind.Big)"));
        Assert.Equal(1.0, Run("return SampleStatics.Kind()"));
    }

    [Fact]
    public void OneHandlePerObject()
    {
        var obj = new Sample("x");
        Lua.SetGlobal("a", obj);
        Lua.SetGlobal("b", obj);
        // rawequal ignores metamethods, so this proves that both globals hold the very same handle
        // and not two that compare equal.
        Assert.Equal(true, Run("return rawequal(a, b)"));
        Assert.Same(obj, Lua.GetGlobal("a"));
    }

    [Fact]
    public void UnreferencedHandle_IsCollected_AndObjectReleased()
    {
        Lua.SetGlobal("a", new Sample("x"));
        // Counted while the global still holds the handle, so that its release shows as exactly
        // one less.
        int held = Lua.Translator.HeldObjects;
        Run("a = nil");
        Lua.FullGC();
        Assert.Equal(held - 1, Lua.Translator.HeldObjects);
    }

    [Fact]
    public void CollectedHandles_AreReleasedAtTheTick_AndWhileACallKeepsMakingThem()
    {
        int held = Lua.Translator.HeldObjects;
        // Swept as the call goes: what stays held is what the collector has not reached yet, not all that was made.
        Run("for i = 1, 1000000 do local s = Sample('x') end");
        // The upper bound leaves room for garbage the collector has not reached; a million held
        // objects would mean nothing was released during the call.
        Assert.InRange(Lua.Translator.HeldObjects - held, 0, 250_000);

        Run("keep = {} for i = 1, 500 do keep[i] = Sample('k') end");
        // This tick clears what the earlier loop left waiting, so the count below is a steady base
        // that includes the 500 kept objects.
        Lua.Tick();
        int holding = Lua.Translator.HeldObjects;
        // A collection step returns true when it finishes a cycle, so this runs two cycles to
        // their end. The snippet makes no new handles, so the count stays the same until the next
        // Tick lets the objects go.
        Run("keep = nil for i = 1, 2 do repeat until collectgarbage('step', 1000) end");
        Assert.Equal(holding, Lua.Translator.HeldObjects);
        Lua.Tick();
        Assert.InRange(Lua.Translator.HeldObjects, 0, holding - 500);
    }

    [Fact]
    public void SettingUnknownMember_IsLuaError()
    {
        Assert.Contains("cannot set 'nope' on Sample", (string)Run("local ok, e = pcall(function() Sample('x').nope = 1 end) return e")!);
    }

    [Fact]
    public void CallingWithDotInsteadOfColon_IsClearError()
    {
        // With a dot, the 1 lands in the place of the object itself; the message must point to the
        // colon.
        Assert.Contains("use ':'", (string)Run("local s = Sample('x') local ok, e = pcall(s.Bump, 1) return e")!);
    }

    [Fact]
    public void CallsFromCoroutines_UseTheCoroutinesStack()
    {
        // The first resume yields 6. The second returns the name "co" and the failed pcall, which
        // shows that arguments, results and errors all travel on the coroutine's stack and not the
        // main one.
        object? r = Run("""
            local co = coroutine.create(function(a)
              local s = Sample(a)
              coroutine.yield(SampleStatics.Add(1, 2, 3))
              return s.name, pcall(SampleStatics.Add, {}, 1, 2)
            end)
            local _, first = coroutine.resume(co, 'co')
            local _, name, ok, err = coroutine.resume(co)
            return first .. '|' .. name .. '|' .. tostring(ok) .. '|' .. tostring(err ~= nil)
            """);
        Assert.Equal("6|co|false|true", r);
    }

    [Fact]
    public void TypeOf_ResolvesClassTables()
    {
        Assert.Equal(typeof(Sample), Run("return typeof(Sample)"));
    }

    [Fact]
    public void LuaFunction_BecomesDelegate_AndReleasesOnRelease()
    {
        // Live references are counted before and after, so a delegate that keeps its Lua function
        // after Release would show as a difference.
        int before = Lua.LiveReferences;
        Run("SampleStatics.Listen(function(n) got = n * 2 end)");
        Assert.Equal(before + 1, Lua.LiveReferences);
        SampleStatics.Listener!(21);
        Assert.Equal(42.0, Lua.GetGlobal("got"));
        Run("SampleStatics.Convert(function(n) return n .. '!' end)");
        // The int 5 reaches Lua as a number and is joined without a decimal point.
        Assert.Equal("5!", SampleStatics.Converter!(5));
        Assert.True(LuaDelegates.Release(SampleStatics.Listener));
        Assert.True(LuaDelegates.Release(SampleStatics.Converter));
        SampleStatics.Listener = null;
        SampleStatics.Converter = null;
        Assert.Equal(before, Lua.LiveReferences);
    }

    [Fact]
    public void Registration_SpansTicks_AndEndsWithCallback()
    {
        using var state = new LuaState("reg");
        int done = 0;
        // Three types at two per tick need two ticks: the first leaves one over, the second
        // registers it and runs the callback. The third tick checks that the callback does not run
        // again.
        state.StartRegistration(new[] { typeof(Sample), typeof(SampleStatics), typeof(SampleKind) }, () => done++, typesPerTick: 2);
        // Starting the registration registers nothing by itself; the work begins with the first
        // Tick.
        Assert.Null(state.GetGlobal("Sample"));
        state.Tick();
        Assert.Equal(0, done);
        state.Tick();
        Assert.Equal(1, done);
        state.Tick();
        Assert.Equal(1, done);
        Assert.Equal(2.0, state.DoString("return SampleKind.Big", "c")![0]);
    }

    public enum SampleKind { Small = 1, Big = 2 }

    [LuaExport]
    [LuaCamelCase]
    public sealed class Sample
    {
        public int count;

        public Sample() : this("anon") { }

        public Sample(string name) => Name = name;

        public string Name { get; }

        public string Label { get; set; } = "";

        /// <summary>
        /// Becomes true from 4 upwards.
        /// </summary>
        public bool IsBig => count > 3;

        public void Bump(int by) => count += by;
    }

    [LuaExport]
    [LuaCamelCase]
    public static class SampleStatics
    {
        public static int Level { get; set; }

        public static Action<int>? Listener { get; set; }

        public static Func<int, string>? Converter { get; set; }

        public static double Add(double a, double b, double c) => a + b + c;

        /// <summary>
        /// Each overload returns its own parameter list, so a test can read from the result which
        /// one was chosen.
        /// </summary>
        public static string Pick(double a) => "double";
        public static string Pick(string a) => "string";
        public static string Pick(bool a) => "bool";
        public static string Pick(double a, double b) => "double,double";
        public static string Pick(double a, string b) => "double,string";
        public static string Pick(Sample a) => "Sample";
        public static string Pick(Sample a, int b) => "Sample,int";
        /// <summary>
        /// The table handle, like the function handle below, is disposed by the method that
        /// receives it.
        /// </summary>
        public static string Pick(LuaTable t) { t.Dispose(); return "table"; }
        public static string Pick(LuaFunction f) { f.Dispose(); return "function"; }

        public static string Optional(int a, int b = 7) => a + "," + b;

        public static string OptionalText(string s = "dflt") => s;

        public static Func<int, SampleKind>? KindOf { get; set; }

        /// <summary>
        /// Float is declared before double, yet Precision(1.5) must reach double, so declaration
        /// order alone may not decide.
        /// </summary>
        public static string Precision(float f) => "float";
        public static string Precision(double d) => "double";

        /// <summary>
        /// The invariant culture here and below keeps the expected texts the same on machines with
        /// other number formats.
        /// </summary>
        public static string Int(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public static string NullableInt(int? i) => i?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "null";
        public static string Byte(byte b) => b.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public static string UInt(uint u) => u.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public static string Long(long l) => l.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public static string Text(string s) => s;
        public static string Bytes(byte[] b) => string.Join(",", b);
        public static string Sum(params double[] xs) => xs.Sum() + " of " + xs.Length;
        public static string Tagged(string tag, params int[] xs) => tag + ":" + xs.Length;
        public static string Pointer(IntPtr p) => "pointer";
        public static string Letter(char c) => "letter";

        /// <summary>
        /// The static field keeps this object alive for the whole run, so a handle to it that reads
        /// as gone is always wrong.
        /// </summary>
        private static readonly Sample same = new("same");

        public static Sample Same() => same;

        // The integer overload comes first: a fractional number must still reach the float one.
        public static string Scale(int a) => "int " + a * 2;
        public static string Scale(float a) => "float " + (a * 2).ToString(System.Globalization.CultureInfo.InvariantCulture);

        public static string KindName(SampleKind k) => k.ToString();

        public static SampleKind Kind() => SampleKind.Small;

        public static void Listen(Action<int> a) => Listener = a;

        public static void Convert(Func<int, string> f) => Converter = f;
    }

    /// <summary>
    /// Parameters and results here are limited to int, float, double and bool, or void, and no name
    /// is overloaded, which is what the typed-reader tests rely on.
    /// </summary>
    [LuaExport]
    public static class TypedShapes
    {
        /// <summary>
        /// Survives between calls: Store writes it, Stored reads it and Reset sets it to zero. The
        /// tests write and read it within one snippet, so their order does not matter.
        /// </summary>
        private static double stored;

        public static int Seven() => 7;
        public static int Twice(int a) => a * 2;
        public static float Half(float a) => a / 2;
        public static bool Not(bool b) => !b;
        /// <summary>
        /// The order flips when add is false: Mix(2, false, 0.5) is 0.5 - 2 = -1.5, so swapped
        /// arguments would show.
        /// </summary>
        public static double Mix(int a, bool add, float b) => add ? a + b : b - a;
        public static double Add3(double a, double b, double c) => a + b + c;
        public static void Store(int a, bool add, double b) => stored = add ? a + b : a - b;
        public static void Reset() => stored = 0;
        public static double Stored() => stored;
        public static int Fail(int a) => throw new InvalidOperationException("refused " + a);
        /// <summary>
        /// Zero and NaN are refused as well, since neither is above zero.
        /// </summary>
        public static double Check(double a) => a > 0 ? a : throw new InvalidOperationException("refused " + a);
        public static double Sub(double a, double b) => a - b;
        /// <summary>
        /// Float multiplication would not fail by itself; the throw provides an exception after
        /// both arguments were read.
        /// </summary>
        public static float Mul(float a, float b) => b != 0 ? a * b : throw new DivideByZeroException();
        public static float Lerp(float a, float b, float t) => a + (b - a) * t;
        public static void Refuse() => throw new InvalidOperationException("refused");
        /// <summary>
        /// Rounds down before the cast: -2.25 gives -3, where the cast alone would give -2.
        /// </summary>
        public static int Floor(float a) => (int)MathF.Floor(a);
        public static float Third(int a) => a / 3f;
        public static bool Yes() => true;
    }
}
