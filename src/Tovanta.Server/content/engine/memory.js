// Memory match: turn two cards, keep the pairs, clear the board with as few misses as you can.
(function () {
  const c = T.cfg;
  // open lists the indexes of the face-up cards not yet matched, two at most, and lock is the
  // number of seconds a wrong pair stays visible.
  let cards, open, lock, cursor, cols, rows, misses, timeLeft, round;
  // Twelve shapes and twelve hues match the largest board of 24 cards, so each pair there has its
  // own look.
  const shapes = ['circle', 'tri', 'star', 'heart', 'diamond', 'square', 'hex', 'ring', 'cross', 'moon', 'bolt', 'drop'];
  const hues = [350, 45, 190, 130, 275, 20, 220, 90, 310, 160, 60, 0];
  // The boards hold 24 cards, or 12 when small is set. Both are even, which deal needs to fill the
  // grid with whole pairs.
  function dims() { const land = T.W > T.H; cols = land ? 6 : 4; rows = land ? 4 : 6; if (c.small) { cols = land ? 4 : 3; rows = land ? 3 : 4; } }
  function deal() {
    dims(); const pairs = cols * rows / 2, order = [];
    for (let i = 0; i < pairs; i++) order.push(i, i);
    // Shuffles in place from the end, swapping each entry with a random one at or before it, so
    // every order is equally possible given an even random source.
    for (let i = order.length - 1; i > 0; i--) { const j = T.irnd(0, i); [order[i], order[j]] = [order[j], order[i]]; }
    // flip is the drawn turn, from 0 for the back to 1 for the face; up and done are the states it
    // follows.
    cards = order.map(k => ({ k, up: false, done: false, flip: 0 })); open = []; lock = 0;
  }
  // deal leaves round, misses and the clock alone so that they last from board to board; a new
  // game therefore sets them here.
  function reset() { round = 1; misses = 0; timeLeft = c.time || 75; cursor = 0; deal(); }
  function geom() {
    const gap = T.U * 2, areaW = T.W * 0.94, areaH = T.H * 0.82;
    // Works out the card width allowed by the columns and the one allowed by the rows, then takes
    // the smaller. The 0.8 converts height to width and is undone by the 1.25, so cards keep a 4
    // to 5 shape.
    const cw = Math.min((areaW - gap * (cols - 1)) / cols, ((areaH - gap * (rows - 1)) / rows) * 0.8), ch = cw * 1.25;
    const ox = (T.W - (cw * cols + gap * (cols - 1))) / 2, oy = T.H * 0.1 + (areaH - (ch * rows + gap * (rows - 1))) / 2;
    return { gap, cw, ch, ox, oy };
  }
  function pick(i) {
    // Ignores an index off the board, a card already showing, and any pick while a wrong pair is
    // on view. Refusing face-up cards also keeps a card from being matched with itself.
    const cd = cards[i]; if (!cd || cd.up || cd.done || lock > 0 || open.length >= 2) return;
    cd.up = true; open.push(i); T.beep(500, 0.04, 'triangle');
    if (open.length === 2) {
      const [a, b] = open.map(j => cards[j]);
      // Matched cards stay up because done is set, and clearing open allows the next pick at once.
      // With 41.2 seconds left a pair earns 20 + 42 = 62.
      if (a.k === b.k) { a.done = b.done = true; open = []; T.add(20 + Math.ceil(timeLeft)); T.beep(880, 0.12, 'triangle'); }
      else { misses++; lock = 0.8; T.beep(200, 0.1, 'square', 0.03); }
    }
  }
  function update(dt) {
    timeLeft -= dt;
    if (timeLeft <= 0) { timeLeft = 0; T.over("Time's up"); return; }
    // When the pause ends, the two wrong cards turn back and open is emptied, which lets pick
    // accept cards again.
    if (lock > 0) { lock -= dt; if (lock <= 0) { open.forEach(j => cards[j].up = false); open = []; } }
    // Eases each card toward its face or back, so the turn is purely visual and the rules never
    // wait for it.
    for (const cd of cards) cd.flip += ((cd.up || cd.done ? 1 : 0) - cd.flip) * Math.min(1, dt * 12);
    // A cleared board gives a bonus and 30 more seconds on top of what is left. Dealing resets
    // done on all cards, so this fires once per round.
    if (cards.every(cd => cd.done)) { round++; T.add(100); timeLeft += 30; deal(); T.beep(1200, 0.3, 'triangle'); }
  }
  function glyph(x, k, cx, cy, r) {
    // The tint shifts all hues together and wraps around the colour circle: hue 310 with a tint of
    // 100 becomes 50.
    x.fillStyle = `hsl(${(hues[k % hues.length] + (c.tint || 0)) % 360},85%,60%)`; x.strokeStyle = x.fillStyle; x.lineWidth = r * 0.3;
    x.beginPath();
    // poly places m points around the centre, with rr giving the radius per point, which is how
    // the star alternates long and short arms. A turn of -PI / 2 puts the first point at the top.
    const s = shapes[k % shapes.length], poly = (m, rr, rot) => { for (let i = 0; i < m; i++) { const a = rot + i / m * Math.PI * 2; x.lineTo(cx + Math.cos(a) * rr(i), cy + Math.sin(a) * rr(i)); } x.closePath(); };
    if (s === 'circle') x.arc(cx, cy, r, 0, 7);
    else if (s === 'tri') poly(3, () => r * 1.1, -Math.PI / 2);
    else if (s === 'star') poly(10, i => (i % 2 ? r * 0.45 : r * 1.1), -Math.PI / 2);
    else if (s === 'diamond') poly(4, () => r * 1.1, 0);
    else if (s === 'square') x.rect(cx - r * 0.85, cy - r * 0.85, r * 1.7, r * 1.7);
    else if (s === 'hex') poly(6, () => r, 0);
    else if (s === 'heart') { x.moveTo(cx, cy + r); x.bezierCurveTo(cx - r * 1.6, cy - r * 0.2, cx - r * 0.6, cy - r * 1.3, cx, cy - r * 0.4); x.bezierCurveTo(cx + r * 0.6, cy - r * 1.3, cx + r * 1.6, cy - r * 0.2, cx, cy + r); }
    else if (s === 'ring') { x.arc(cx, cy, r * 0.8, 0, 7); x.stroke(); return; }
    else if (s === 'cross') { x.rect(cx - r * 0.3, cy - r, r * 0.6, r * 2); x.rect(cx - r, cy - r * 0.3, r * 2, r * 0.6); }
    else if (s === 'moon') { x.arc(cx, cy, r, 0.6, Math.PI * 2 - 0.6); x.arc(cx + r * 0.5, cy, r * 0.7, Math.PI * 2 - 0.9, 0.9, true); }
    else if (s === 'bolt') { [[0.2, -1], [-0.6, 0.15], [0, 0.15], [-0.2, 1], [0.6, -0.15], [0, -0.15]].forEach(([a, b]) => x.lineTo(cx + a * r, cy + b * r)); x.closePath(); }
    else { x.moveTo(cx, cy - r); x.quadraticCurveTo(cx + r, cy + r * 0.2, cx, cy + r); x.quadraticCurveTo(cx - r, cy + r * 0.2, cx, cy - r); }
    // Shared ending for the filled shapes; the ring is an outline, so it strokes and returns
    // before reaching this.
    x.fill();
  }
  function draw(x) {
    T.bg(); const g = geom();
    cards.forEach((cd, i) => {
      const cx = g.ox + (i % cols) * (g.cw + g.gap), cy = g.oy + Math.floor(i / cols) * (g.ch + g.gap);
      // The width follows the cosine of the turn: full at 0, nothing at 0.5 and full again at 1.
      // The picture swaps at 0.5, when the card is edge-on and the change can't be seen.
      const sx = Math.abs(Math.cos(cd.flip * Math.PI)), face = cd.flip > 0.5;
      // Moving the origin to the card's centre makes it narrow around its middle. The minimum of
      // 0.02 keeps the scale from reaching zero.
      x.save(); x.translate(cx + g.cw / 2, cy + g.ch / 2); x.scale(Math.max(0.02, sx), 1);
      if (face) { x.fillStyle = cd.done ? 'rgba(255,255,255,.55)' : '#fdf8ef'; T.rr(-g.cw / 2, -g.ch / 2, g.cw, g.ch, g.cw * 0.12); x.fill(); glyph(x, cd.k, 0, 0, g.cw * 0.28); }
      else {
        const gr = x.createLinearGradient(-g.cw / 2, -g.ch / 2, g.cw / 2, g.ch / 2);
        gr.addColorStop(0, c.accent || '#ff5d8f'); gr.addColorStop(1, c.accent2 || '#7b5cff');
        x.fillStyle = gr; T.rr(-g.cw / 2, -g.ch / 2, g.cw, g.ch, g.cw * 0.12); x.fill();
        x.strokeStyle = 'rgba(255,255,255,.35)'; x.lineWidth = 2; T.rr(-g.cw * 0.38, -g.ch * 0.4, g.cw * 0.76, g.ch * 0.8, g.cw * 0.08); x.stroke();
        T.text('?', 0, 0, g.cw * 0.4, 'rgba(255,255,255,.8)');
      }
      x.restore();
      // Drawn after restore, so the cursor frame keeps its full width while the card inside it
      // turns.
      if (i === cursor && T.state === 'play') { x.strokeStyle = c.accent3 || '#ffd35c'; x.lineWidth = 3; T.rr(cx - 4, cy - 4, g.cw + 8, g.ch + 8, g.cw * 0.14); x.stroke(); }
    });
    if (T.state === 'play') T.text('⏱ ' + Math.ceil(timeLeft) + 's · round ' + round + ' · misses ' + misses, T.W / 2, T.H * 0.965, T.U * 3.6, 'rgba(255,255,255,.8)', 'center', '600');
  }
  function key(k) {
    const n = cols * rows;
    // Adding n first keeps the value from going negative, since % in JavaScript keeps the sign. On
    // 24 cards, left from card 0 gives 23.
    if (k === 'ArrowLeft') cursor = (cursor + n - 1) % n; else if (k === 'ArrowRight') cursor = (cursor + 1) % n;
    else if (k === 'ArrowUp') cursor = (cursor + n - cols) % n; else if (k === 'ArrowDown') cursor = (cursor + cols) % n;
    else if (k === 'Space' || k === 'Enter') pick(cursor);
  }
  function down(px, py) {
    // The gap is counted with the card to its left or above, so a tap between two cards still
    // picks one.
    const g = geom(), i = Math.floor((px - g.ox) / (g.cw + g.gap)), j = Math.floor((py - g.oy) / (g.ch + g.gap));
    // Moves the cursor as well, so the arrow keys continue from the card last tapped.
    if (i >= 0 && j >= 0 && i < cols && j < rows) { cursor = j * cols + i; pick(cursor); }
  }
  T.game({ reset, update, draw, key, down, resize: () => { if (T.state !== 'play') reset(); } });
})();
