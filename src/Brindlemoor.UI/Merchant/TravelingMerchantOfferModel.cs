using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Merchant;

namespace Brindlemoor.UI.Merchant;

/// <summary>
/// The merchant's nine offers as the popup shows them: the game makes, rolls and stores them
/// (its merchant offers); this gives each its picture and keeps the same
/// preview for the same offer, so a claim in flight holds what it picked.
/// </summary>
public sealed class TravelingMerchantOfferModel
{
    public const int PackCount = TravelingMerchantOfferService.PackCount;
    public const int OffersPerPack = TravelingMerchantOfferService.OffersPerPack;
    public const int OfferCount = TravelingMerchantOfferService.OfferCount;

    public static readonly IReadOnlyList<string> PackNames = TravelingMerchantOfferService.PackNames;

    private readonly BrindlemoorGame? _game;
    private readonly TravelingMerchantOfferFactory _factory;
    private readonly List<MerchantOfferPreview> _previews = new(OfferCount);

    // Without a game the merchant shows nine fallbacks that nothing stores.
    private readonly List<TravelingMerchantOffer> _fallbacks = new(OfferCount);
    private int _fallbackRevision;

    public TravelingMerchantOfferModel(BrindlemoorGame? game, TravelingMerchantOfferFactory? factory = null)
    {
        _game = game;
        _factory = factory ?? new TravelingMerchantOfferFactory(null, static _ => null);
        _game?.KeepExpiredMerchantOffers();
    }

    public IReadOnlyList<MerchantOfferPreview> Offers
    {
        get
        {
            SyncPreviews();
            return _previews;
        }
    }

    public bool HasAllOffers => _game?.HasAllMerchantOffers ?? _fallbacks.Count == OfferCount;

    /// <summary>The game's offers' revision: it moves whenever they change.</summary>
    public int Revision => _game?.MerchantOffersRevision ?? _fallbackRevision;

    public int SourceLevel => _game?.MerchantOfferSourceLevel ?? 1;

    public MapDifficulty SourceDifficulty => _game?.MerchantOfferSourceDifficulty ?? MapDifficulty.Normal;

    public TravelingMerchantOfferFactory Factory => _factory;

    /// <summary>Forgets the offers, so the next tick restores the stored ones.</summary>
    public void Clear()
    {
        if (_game is null)
        {
            _fallbackRevision++;
            _fallbacks.Clear();
        }
        else
        {
            _game.ForgetMerchantOffers();
        }
    }

    public MerchantOfferPreview? GetOffer(int slot) => slot >= 0 && slot < Offers.Count ? _previews[slot] : null;

    public void Tick() => _game?.TickMerchantOffers();

    /// <summary>Restores the stored offers, or builds them when there are none.</summary>
    public void EnsureOffers()
    {
        if (_game is not null)
        {
            _game.PrepareMerchantOffers();
            return;
        }

        if (_fallbacks.Count != OfferCount)
        {
            _fallbackRevision++;
            _fallbacks.Clear();
            for (var i = 0; i < OfferCount; i++)
            {
                _fallbacks.Add(TravelingMerchantOffer.Fallback(i));
            }
        }
    }

    public bool CanGrantOffer(MerchantOfferPreview? offer) => _game?.CanGrantMerchantOffer(offer?.Offer) ?? false;

    public bool IsOfferAllowedInPack(int packIndex, MerchantOfferPreview? offer) => _game?.IsMerchantOfferAllowedInPack(packIndex, offer?.Offer) ?? false;

    private void SyncPreviews()
    {
        var offers = _game?.MerchantOfferList ?? _fallbacks;
        for (var i = 0; i < offers.Count; i++)
        {
            if (i == _previews.Count)
            {
                _previews.Add(_factory.Present(offers[i], _game?.Database));
            }
            else if (!ReferenceEquals(_previews[i].Offer, offers[i]))
            {
                _previews[i] = _factory.Present(offers[i], _game?.Database);
            }
        }

        if (_previews.Count > offers.Count)
        {
            _previews.RemoveRange(offers.Count, _previews.Count - offers.Count);
        }
    }
}
