/*
 * Builds source text at compile time for classes that carry the callback row attribute. Initialize
 * finds them, Read resolves their rows through CallbackRow.Of and numbers them, and CallbackWriter
 * turns the accepted rows into source. The result reaches the output step as a
 * CallbackTableOutput, whose value equality lets Roslyn skip that step when nothing changed. A
 * table is written whole or not at all: one bad row leaves just the build errors.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Kiln.BindGen.Callbacks
{
    /// Turns the callback table (the [ScriptCallback(typeof(D))] rows on DelegateFactory) into the
    /// factory's per-type code: creators, checkers, pushers, event classes, empty callbacks and the
    /// four registration passes. A row that names no usable callback type is a build error there.
    [Generator(LanguageNames.CSharp)]
    public sealed class CallbackGenerator : IIncrementalGenerator
    {
        /// <summary>
        /// A metadata name without a namespace, so the lookup matches an attribute declared in the
        /// global namespace.
        /// </summary>
        public const string RowAttribute = "ScriptCallbackAttribute";

        static readonly DiagnosticDescriptor RowRule = new DiagnosticDescriptor(
            "KB101", "Callback table row is not usable", "{0}", "Kiln.BindGen", DiagnosticSeverity.Error, isEnabledByDefault: true);

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            var tables = context.SyntaxProvider.ForAttributeWithMetadataName(
                RowAttribute,
                static (node, _) => node is ClassDeclarationSyntax,
                static (ctx, _) => Read(ctx));
            context.RegisterSourceOutput(tables, static (spc, table) =>
            {
                foreach (var d in table.Errors) spc.ReportDiagnostic(Diagnostic.Create(RowRule, d.Location, d.Message));
                if (table.Errors.Count == 0 && table.Source != null) spc.AddSource(table.HintName, table.Source);
            });
        }

        static CallbackTableOutput Read(GeneratorAttributeSyntaxContext ctx)
        {
            var owner = (INamedTypeSymbol)ctx.TargetSymbol;
            var output = new CallbackTableOutput { HintName = owner.Name + ".Callbacks.g.cs" };
            var rows = new List<CallbackRow>();
            // The default comparer ignores nullable annotations, so two spellings that differ just
            // in those count as one type.
            var seen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
            foreach (var attr in ctx.Attributes)
            {
                var location = attr.ApplicationSyntaxReference?.GetSyntax().GetLocation() ?? Location.None;
                void Error(string message) => output.Errors.Add(new RowError(message, location));
                // typeof(int[]) stops here, because an array is no named type; typeof(int) is one
                // and fails the delegate test below instead.
                if (attr.ConstructorArguments.Length != 1 || !(attr.ConstructorArguments[0].Value is INamedTypeSymbol type))
                {
                    Error("a callback row names one type: [ScriptCallback(typeof(D))]");
                    continue;
                }
                if (type.TypeKind != TypeKind.Delegate || type.DelegateInvokeMethod == null)
                {
                    Error(type.ToDisplayString() + " is no callback type");
                    continue;
                }
                // A bad row continues with the next instead of ending the loop, so one build
                // reports the errors of the whole table.
                if (!seen.Add(type))
                {
                    Error(type.ToDisplayString() + " is in the table twice");
                    continue;
                }
                var row = CallbackRow.Of(type, ctx.SemanticModel.Compilation, out var why);
                if (row == null) { Error(type.ToDisplayString() + ": " + why); continue; }
                // Numbers start at 1 and follow the order of the attributes. Rejected rows take
                // none, but a table with a rejected row is not written, so written numbers have no
                // gaps.
                row.Number = rows.Count + 1;
                rows.Add(row);
            }
            if (output.Errors.Count == 0) output.Source = new CallbackWriter(owner, rows).Write();
            return output;
        }
    }

    internal sealed class RowError : IEquatable<RowError>
    {
        public readonly string Message;
        public readonly Location Location;

        public RowError(string message, Location location) { Message = message; Location = location; }

        /// <summary>
        /// The location takes part, so a bad row that moves is reported again at its new place. The
        /// hash uses the message alone, which still gives equal errors equal hashes.
        /// </summary>
        public bool Equals(RowError? other) => other != null && other.Message == Message && other.Location.Equals(Location);
        public override bool Equals(object? obj) => Equals(obj as RowError);
        public override int GetHashCode() => Message.GetHashCode();
    }

    /// What the generator writes for one table; compared by value so unchanged tables are not rewritten.
    internal sealed class CallbackTableOutput : IEquatable<CallbackTableOutput>
    {
        public string HintName = "";
        public string? Source;
        public readonly List<RowError> Errors = new List<RowError>();

        /// <summary>
        /// Lists compare by reference, hence SequenceEqual, which also makes the order of the
        /// errors count.
        /// </summary>
        public bool Equals(CallbackTableOutput? other) =>
            other != null && other.HintName == HintName && other.Source == Source && other.Errors.SequenceEqual(Errors);
        public override bool Equals(object? obj) => Equals(obj as CallbackTableOutput);
        public override int GetHashCode() => (Source ?? HintName).GetHashCode();
    }
}
