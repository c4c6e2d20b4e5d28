using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Merchant;

namespace Brindlemoor.UI.Merchant;

/// <summary>
/// The merchant's nine offers as the popup shows them: the game makes, rolls and stores them
/// (<see cref="TravelingMerchantOfferService"/>); this gives each its picture and keeps the same
/// preview for the same offer, so a claim in flight holds what it picked.
/// </summary>
public sealed class TravelingMerchantOfferModel
{
    public const int PackCount = TravelingMerchantOfferService.PackCount;
    public const int OffersPerPack = TravelingMerchantOfferService.OffersPerPack;
    public const int OfferCount = TravelingMerchantOfferService.OfferCount;

    public static readonly IReadOnlyList<string> PackNames = TravelingMerchantOfferService.PackNames;

    private readonly BrindlemoorGame? _game;
    private readonly TravelingMerchantOfferService _service;
    private readonly TravelingMerchantOfferFactory _factory;
    private readonly List<MerchantOfferPreview> _previews = new(OfferCount);

    public TravelingMerchantOfferModel(BrindlemoorGame? game, TravelingMerchantOfferFactory? factory = null, IRandomSource? random = null)
    {
        _game = game;
        _factory = factory ?? new TravelingMerchantOfferFactory(null, static _ => null);
        _service = game?.MerchantOffers ?? TravelingMerchantOfferService.WithoutGame(random ?? new SystemRandomSource());
        _service.KeepExpiredStoredSet();
    }

    public IReadOnlyList<MerchantOfferPreview> Offers
    {
        get
        {
            SyncPreviews();
            return _previews;
        }
    }

    public bool HasAllOffers => _service.HasAllOffers;

    /// <summary>The game's offers' revision: it moves whenever they change.</summary>
    public int Revision => _service.Revision;

    public int SourceLevel => _service.SourceLevel;

    public MapDifficulty SourceDifficulty => _service.SourceDifficulty;

    public TravelingMerchantOfferFactory Factory => _factory;

    /// <summary>Forgets the offers, so the next tick restores the stored ones.</summary>
    public void Clear() => _service.Clear();

    public MerchantOfferPreview? GetOffer(int slot) => slot >= 0 && slot < Offers.Count ? _previews[slot] : null;

    public void Tick() => _service.Tick();

    public bool TryRestorePreviewOffers() => _service.TryRestorePreviewOffers();

    public void BuildPreviewOffers() => _service.BuildPreviewOffers();

    public void RerollPackOffers(int packIndex) => _service.RerollPackOffers(packIndex);

    public bool CanGrantOffer(MerchantOfferPreview? offer) => _service.CanGrantOffer(offer?.Offer);

    public bool IsOfferAllowedInPack(int packIndex, MerchantOfferPreview? offer) => _service.IsOfferAllowedInPack(packIndex, offer?.Offer);

    private void SyncPreviews()
    {
        var offers = _service.Offers;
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
