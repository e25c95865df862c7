#!/usr/bin/env python3
"""Writes content/tables/BaseUpgrade.csv, the upgrade table of the base catalogue.

Rows 0..1300: one per upgrade level and per plant level (the plant levels of game levels 1..2000).

* Hardness of plant level p grows 7% a plant level up to p = 130 (game level 200), then ever more slowly, so that
  the hardest plant of level 2000 still fits a 32-bit integer. Every plant level is harder than the one before.
* Cutting power at upgrade level n follows the hardness of the plant level reached at game level n
  (p = 13n/20 + 1): a player whose blades are as many levels up as the game level cuts the plant of colour 1 of a
  new island at a ratio of 0.75, the plant of colour 13 at about 1.7, and the whole island gets easier with every
  upgrade bought while on it. The power is shared out among blade size (40%), blade count (34%) and blade
  speed (26%); the driver's row (its level is never raised, so row 0 counts) adds 8% of the starting power.
* Blade prices are a share of the reference income of game level n (1500 plants, 60% of colours 1-3, 30% of
  colours 4-8, 10% of colours 9-13, priced by WeedLevelPrice.csv): 28% (blade size), 24% (blade count) and 21%
  (blade speed), times a ramp that starts at 4.3% (the first blade size costs about $120, a fifth of the first
  load) and rises smoothly to 1 at level 25: ln ramp(n) = ln 0.043 x (1 - (n - 1) / 24)^2. So a step costs at
  most 30% more than the one before it, the steps shrinking to the income's own growth (0.83% a level).
* Truck speed and capacity stop at level 10: their prices rise 60% a level from 300 and 250 dollars; the speed
  coefficient's input is tan(0.08 n), so the truck's speed factor (1 + atan) rises by 0.08 a level to 1.8.
"""
import csv
import math
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
TABLES = os.path.join(ROOT, "content", "tables")
ROWS = 1300
CAP = 2_000_000_000

# Log-hardness slope: ln 1.07 up to plant level 130, then s0 / (1 + (p - 130) / 30).
S0 = math.log(1.07)
P1, P0 = 130, 30.0
H1 = 100.0  # hardness of plant level 1


def log_hardness(p):
    """ln(H(p) / H1) for a real plant level p >= 1."""
    x = p - 1
    if p <= P1:
        return S0 * x
    return S0 * (P1 - 1) + S0 * P0 * math.log(1 + (p - P1) / P0)


def hardness(p):
    return H1 * math.exp(log_hardness(p))


def power(n):
    return hardness(13 * n / 20 + 1) / 0.75


REFERENCE_PLANTS = 1500
# Share of the reference field per colour index 1..13: 60% over colours 1-3, 30% over 4-8, 10% over 9-13.
COLOUR_SHARES = [0.6 / 3] * 3 + [0.3 / 5] * 5 + [0.1 / 5] * 5


def block_average_prices():
    """The reference field's mean price per item in each block of 20 game levels."""
    with open(os.path.join(TABLES, "WeedLevelPrice.csv"), newline="") as f:
        prices = {int(r["level"]): int(r["price"]) for r in csv.DictReader(f)}
    blocks = []
    b = 0
    while all((b * 13 + c) in prices for c in range(1, 14)):
        blocks.append(sum(prices[b * 13 + c] * COLOUR_SHARES[c - 1] for c in range(1, 14)))
        b += 1
    return blocks


def average_price(blocks, level):
    """Average plant price at game level `level`, interpolated in log space between block centres (10.5, 30.5...)."""
    x = (level - 10.5) / 20
    i = max(0, min(len(blocks) - 2, math.floor(x)))
    t = x - i
    return math.exp(math.log(blocks[i]) * (1 - t) + math.log(blocks[i + 1]) * t)


RAMP_START, RAMP_LEVELS = 0.043, 25


def ramp(n):
    t = min(1.0, (n - 1) / (RAMP_LEVELS - 1))
    return math.exp(math.log(RAMP_START) * (1 - t) ** 2)


FAN_SETS = {0: 8, 1: 8, 2: 10, 3: 12, 4: 14, 5: 14, 6: 16, 7: 16, 8: 18, 9: 18, 10: 20}


def step(n):
    return 0 if n == 0 else (n - 1) % 10 + 1


def main():
    blocks = block_average_prices()
    header = ["ResID", "Level", "WeedHardness", "FanNumValue", "FanNumPrice", "FanNum", "FanSizeValue", "FanSizePrice",
              "FanSpeedValue", "FanSpeedPrice", "SpeedValue", "SpeedPrice", "SpeedScale", "CapacityPrice"]
    out = os.path.join(TABLES, "BaseUpgrade.csv")
    with open(out, "w", newline="") as f:
        w = csv.writer(f, lineterminator="\n")
        w.writerow(header)
        last = {}
        for n in range(0, ROWS + 1):
            p = power(n)
            income = REFERENCE_PLANTS * average_price(blocks, max(n, 1))
            price = lambda share: 0 if n == 0 else min(CAP, round(share * income * ramp(n)))
            truck = lambda base: 0 if n == 0 or n > 10 else round(base * 1.6 ** (n - 1))
            row = {
                "ResID": n,
                "Level": n,
                "WeedHardness": 0 if n == 0 else min(CAP, round(hardness(n))),
                "FanNumValue": round(0.34 * p),
                "FanNumPrice": price(0.24),
                "FanNum": FAN_SETS[step(n)],
                "FanSizeValue": round(0.40 * p),
                "FanSizePrice": price(0.28),
                "FanSpeedValue": round(0.26 * p),
                "FanSpeedPrice": price(0.21),
                "SpeedValue": round(0.08 * p),
                "SpeedPrice": truck(300),
                "SpeedScale": f"{math.tan(0.08 * min(n, 10)):.4f}",
                "CapacityPrice": truck(250),
            }
            # Keep every curve strictly rising where rounding would flatten it.
            for key in ("WeedHardness", "FanNumValue", "FanSizeValue", "FanSpeedValue", "SpeedValue",
                        "FanNumPrice", "FanSizePrice", "FanSpeedPrice"):
                if n >= 1 and key in last and row[key] <= last[key] and row[key] < CAP:
                    row[key] = last[key] + 1
            last = row
            w.writerow([row[h] for h in header])
    print("wrote", out)


if __name__ == "__main__":
    main()
