using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace HoleTown.Analyzers;

/// <summary>
/// Silences "field is never assigned" (CS0649) for a field marked [SerializeField] and for nothing else: the
/// content loader fills such a field from the scene and template files through reflection, which the compiler
/// cannot see. Any other field that nothing assigns is still reported.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class ContentFieldSuppressor : DiagnosticSuppressor
{
    private const string AttributeName = "HoleTown.Engine.Core.SerializeFieldAttribute";

    internal static readonly SuppressionDescriptor FilledByContent = new(
        id: "HTS0649",
        suppressedDiagnosticId: "CS0649",
        justification: "A [SerializeField] field is assigned by the content loader from the scene and template files");

    public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions => ImmutableArray.Create(FilledByContent);

    public override void ReportSuppressions(SuppressionAnalysisContext context)
    {
        var attribute = context.Compilation.GetTypeByMetadataName(AttributeName);
        if (attribute is null) return;
        foreach (var diagnostic in context.ReportedDiagnostics)
        {
            var tree = diagnostic.Location.SourceTree;
            if (tree is null) continue;
            var node = tree.GetRoot(context.CancellationToken).FindNode(diagnostic.Location.SourceSpan);
            var model = context.GetSemanticModel(tree);
            if (model.GetDeclaredSymbol(node, context.CancellationToken) is not IFieldSymbol field) continue;
            foreach (var a in field.GetAttributes())
            {
                if (!SymbolEqualityComparer.Default.Equals(a.AttributeClass, attribute)) continue;
                context.ReportSuppression(Suppression.Create(FilledByContent, diagnostic));
                break;
            }
        }
    }
}
