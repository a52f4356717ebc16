"use strict";
// The top 100, read from the API every few seconds. Names are set as text, never as markup.
(function () {
  const refreshMs = 5000;
  const rows = document.getElementById("rows");
  const empty = document.getElementById("empty");
  const status = document.getElementById("status");
  const places = ["first", "second", "third"];
  let statistic = new URLSearchParams(location.search).get("statistic");

  function cell(text, cls) {
    const td = document.createElement("td");
    td.className = cls;
    td.textContent = text;
    return td;
  }

  function show(page) {
    const fragment = document.createDocumentFragment();
    for (const entry of page.entries) {
      const tr = document.createElement("tr");
      if (entry.rank <= 3) tr.className = places[entry.rank - 1];
      tr.append(cell(String(entry.rank), "rank"), cell(entry.displayName || "(no name yet)", "name"),
        cell(Number(entry.value).toLocaleString("en-US"), "score"));
      fragment.append(tr);
    }
    rows.replaceChildren(fragment);
    empty.hidden = page.entries.length > 0;
    status.classList.remove("offline");
    status.textContent = "Updated " + new Date().toLocaleTimeString("en-GB");
  }

  async function refresh() {
    try {
      if (!statistic) {
        const info = await fetch("v1/info", { cache: "no-store" });
        if (!info.ok) throw new Error("info " + info.status);
        statistic = (await info.json()).pageStatistic;
      }
      const answer = await fetch("v1/leaderboards/" + encodeURIComponent(statistic) + "?start=0&max=100", { cache: "no-store" });
      if (!answer.ok) throw new Error("leaderboard " + answer.status);
      show(await answer.json());
    } catch (e) {
      status.classList.add("offline");
      status.textContent = "The server cannot be reached; trying again.";
    } finally {
      setTimeout(refresh, refreshMs);
    }
  }

  refresh();
})();
